/*
 * Stores the animator's parameter values in three parallel arrays with one slot per controller
 * parameter, so a single index fits all of them and the parameter's type decides which array
 * counts. Setters and getters turn a name into that index through Parameter; on -1 a setter stores
 * nothing and a getter returns its default. Install refills the arrays through ResetParameters
 * unless it keeps the running state. During evaluation CanRun tests transition conditions through
 * Holds, and Run then clears the triggers the chosen transition tested.
 */
namespace Engine.Animation;

public sealed partial class Animator
{
    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();
    private bool[] _bools = Array.Empty<bool>();

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value)
    {
        int p = Parameter(name, AnimatorControllerParameterType.Float);
        if (p >= 0) _floats[p] = value;
    }

    /// <summary>Sets an integer parameter.</summary>
    public void SetInteger(string name, int value)
    {
        int p = Parameter(name, AnimatorControllerParameterType.Int);
        if (p >= 0) _ints[p] = value;
    }

    /// <summary>Sets a bool parameter (or sets and clears a trigger).</summary>
    public void SetBool(string name, bool value)
    {
        // Asking for Bool also accepts a trigger, as both kinds live in _bools; SetTrigger and
        // ResetTrigger ask for Trigger and refuse a plain bool.
        int p = Parameter(name, AnimatorControllerParameterType.Bool);
        if (p >= 0) _bools[p] = value;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it runs or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        int p = Parameter(name, AnimatorControllerParameterType.Trigger);
        if (p >= 0) _bools[p] = true;
    }

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name)
    {
        int p = Parameter(name, AnimatorControllerParameterType.Trigger);
        if (p >= 0) _bools[p] = false;
    }

    /// <summary>A float parameter's value (0 when unknown).</summary>
    public float GetFloat(string name)
    {
        int p = Parameter(name, AnimatorControllerParameterType.Float);
        return p >= 0 ? _floats[p] : 0f;
    }

    /// <summary>An integer parameter's value (0 when unknown).</summary>
    public int GetInteger(string name)
    {
        int p = Parameter(name, AnimatorControllerParameterType.Int);
        return p >= 0 ? _ints[p] : 0;
    }

    /// <summary>A bool or trigger parameter's value (false when unknown).</summary>
    public bool GetBool(string name)
    {
        int p = Parameter(name, AnimatorControllerParameterType.Bool);
        return p >= 0 && _bools[p];
    }

    /// <summary>
    /// A null controller leaves three empty arrays, which no name lookup reaches because Parameter
    /// returns -1 while _compiled is null.
    /// </summary>
    private void ResetParameters(CompiledController? c)
    {
        int n = c?.Parameters.Length ?? 0;
        _floats = new float[n];
        _ints = new int[n];
        _bools = new bool[n];
        for (int i = 0; i < n; i++)
        {
            // Copies all three defaults whatever the type; only the slot in the array matching the
            // type is read later.
            var p = c!.Parameters[i];
            _floats[i] = p.defaultFloat;
            _ints[i] = p.defaultInt;
            _bools[i] = p.defaultBool;
        }
    }

    // The index of a parameter of the wanted kind (bools and triggers both serve SetBool), or -1 after a warning.
    private int Parameter(string name, AnimatorControllerParameterType wanted)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_compiled is not { } c)
        {
            // Shares its key with the unknown-name warning below, so a name reported here stays
            // silent if a later controller lacks it too.
            WarnOnce("parameter:" + name, $"no controller is playing, so the parameter '{name}' does not exist.");
            return -1;
        }
        if (!c.ParameterIndex.TryGetValue(name, out int p))
        {
            WarnOnce("parameter:" + name, $"the controller '{c.Source.name}' has no parameter '{name}'.");
            return -1;
        }
        var type = c.ParameterTypes[p];
        // Numbers are not converted: SetFloat on an Int parameter warns and stores nothing.
        bool fits = type == wanted || (wanted == AnimatorControllerParameterType.Bool && type == AnimatorControllerParameterType.Trigger);
        if (fits) return p;
        WarnOnce("type:" + name, $"the parameter '{name}' is a {type}, not a {wanted}.");
        return -1;
    }

    private bool Holds(in CompiledController.Condition c)
    {
        int p = c.Parameter;
        // A condition without a parameter index fails, which blocks its whole transition, since
        // CanRun needs every condition to hold.
        if (p < 0) return false;
        // Bools and triggers become 1 or 0, so one set of float comparisons serves all types.
        float value = _compiled!.ParameterTypes[p] switch
        {
            AnimatorControllerParameterType.Float => _floats[p],
            AnimatorControllerParameterType.Int => _ints[p],
            _ => _bools[p] ? 1f : 0f,
        };
        // Greater and Less are strict: with threshold 0.5, a value of 0.5 satisfies neither. If
        // accepts any nonzero number, such as an Int of 3.
        return c.Mode switch
        {
            CompiledController.ConditionMode.If => value != 0f,
            CompiledController.ConditionMode.IfNot => value == 0f,
            CompiledController.ConditionMode.Greater => value > c.Threshold,
            CompiledController.ConditionMode.Less => value < c.Threshold,
            CompiledController.ConditionMode.Equals => value == c.Threshold,
            CompiledController.ConditionMode.NotEqual => value != c.Threshold,
            _ => false,
        };
    }
}
