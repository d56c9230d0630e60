using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Base of script components. The engine calls the methods a subclass declares under the well-known names
/// (Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnDisable, OnDestroy, OnApplicationPause(bool),
/// OnApplicationFocus(bool), OnApplicationQuit, OnTransformParentChanged, OnTransformChildrenChanged,
/// OnRectTransformDimensionsChange), whatever their access. A Start that returns an enumerator runs as a routine.
/// </summary>
public class MonoBehaviour : Behaviour
{
    internal List<Coroutine> Routines = new();

    /// <summary>
    /// Starts a routine: it runs now up to its first yield, then is resumed once per frame (or when what it
    /// yielded is ready). Routines stop when the component is disabled or destroyed, or its object deactivated.
    /// </summary>
    /// <returns>The routine; when the object is inactive, an already finished routine (and an error is logged).</returns>
    public Coroutine StartCoroutine(IEnumerator routine) => StartRoutine(routine, null);

    /// <summary>Starts a routine from a method by name, taking no argument or the one given.</summary>
    public Coroutine StartCoroutine(string methodName, object? value = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        MethodInfo? m = FindRoutineMethod(GetType(), methodName, value);
        if (m is null)
        {
            Debug.LogError($"Coroutine '{methodName}' couldn't be started!", this);
            return Finished();
        }
        var routine = (IEnumerator)m.Invoke(this, m.GetParameters().Length == 0 ? null : new[] { value })!;
        return StartRoutine(routine, methodName);
    }

    private Coroutine StartRoutine(IEnumerator routine, string? methodName)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || Owner is null || !Owner.activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{(Owner is null ? name : Owner.name)}' is inactive!", this);
            return Finished();
        }
        return RoutineScheduler.Start(this, routine, methodName);
    }

    private static Coroutine Finished() => new(null, null, null) { isDone = true };

    private static MethodInfo? FindRoutineMethod(Type type, string name, object? value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.ReturnType != typeof(IEnumerator)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) return m;
            if (ps.Length == 1 && (value is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value))) return m;
        }
        return null;
    }

    /// <summary>Stops a routine; it never resumes, even when stopped from inside itself.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) RoutineScheduler.Stop(routine);
    }

    /// <summary>Stops the routine running this enumerator.</summary>
    public void StopCoroutine(IEnumerator routine)
    {
        foreach (var co in Routines.ToArray()) if (ReferenceEquals(co.Routine, routine)) RoutineScheduler.Stop(co);
    }

    /// <summary>Stops every routine started by this method name.</summary>
    public void StopCoroutine(string methodName)
    {
        foreach (var co in Routines.ToArray()) if (co.MethodName == methodName) RoutineScheduler.Stop(co);
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllCoroutines()
    {
        if (Routines.Count == 0) return;
        foreach (var co in Routines.ToArray()) RoutineScheduler.Stop(co);
    }

    /// <summary>Calls the parameterless method by name after <paramref name="time"/> scaled seconds.</summary>
    public void Invoke(string methodName, float time)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        InvokeScheduler.Schedule(this, methodName, time, 0f);
    }

    /// <summary>Calls the method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    /// <exception cref="ArgumentOutOfRangeException">When the rate is not above zero.</exception>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(repeatRate);
        InvokeScheduler.Schedule(this, methodName, time, repeatRate);
    }

    /// <summary>Cancels every timed call of this component.</summary>
    public void CancelInvoke() => InvokeScheduler.Cancel(this, null);

    /// <summary>Cancels the timed calls of one method.</summary>
    public void CancelInvoke(string methodName) => InvokeScheduler.Cancel(this, methodName);

    public bool IsInvoking() => InvokeScheduler.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => InvokeScheduler.IsInvoking(this, methodName);

    /// <summary>Writes a message to the console.</summary>
    public static void print(object? message) => Debug.Log(message);

    internal override void PrepareClone(GameObject owner)
    {
        base.PrepareClone(owner);
        // The routine list is engine state: the copy must not share it with the original.
        Routines = new List<Coroutine>();
    }
}
