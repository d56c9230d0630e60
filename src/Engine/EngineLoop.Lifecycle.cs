namespace Engine;

public static partial class EngineLoop
{
    /// <summary>The wake step: once per component, the first time its object is active.</summary>
    internal static void CallAwake(Component c)
    {
        if (c.Awoken || c.IsDestroyed) return;
        c.Awoken = true;
        var fn = c.TypeInfo.Awake;
        if (fn is null) return;
        GuardedCall.Run(fn, c, c);
    }

    /// <summary>The enable step: joins the per-frame lists, queues the start step if it has not run, then OnEnable.</summary>
    internal static void CallEnable(Component c)
    {
        if (c.EnabledActive || c.IsDestroyed || c.DestroyStarted) return;
        c.EnabledActive = true;
        var info = c.TypeInfo;
        if (info.FixedUpdate is { } f) s_fixedList.Add(c, f);
        if (info.Update is { } u) s_updateList.Add(c, u);
        if (info.LateUpdate is { } l) s_lateList.Add(c, l);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            s_startQueue.Add(c);
        }
        if (info.OnEnable is { } fn) GuardedCall.Run(fn, c, c);
    }

    /// <summary>
    /// Sets a component's own on/off switch; while its object is active (and it woke) that runs the enable or
    /// disable step at once.
    /// </summary>
    internal static void SwitchEnabled(Component c, ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        if (c.IsDestroyed || c.Owner is null || !c.Awoken || !c.Owner.activeInHierarchy) return;
        if (value) CallEnable(c);
        else CallDisable(c);
    }

    /// <summary>The disable step: leaves the per-frame lists, OnDisable, then its routines stop.</summary>
    internal static void CallDisable(Component c)
    {
        if (!c.EnabledActive) return;
        c.EnabledActive = false;
        s_fixedList.Remove(c);
        s_updateList.Remove(c);
        s_lateList.Remove(c);
        if (c.TypeInfo.OnDisable is { } fn) GuardedCall.Run(fn, c, c);
        if (c is MonoBehaviour mb) mb.StopAllCoroutines();
    }

    /// <summary>
    /// Start steps of everything enabled before this point of the frame. Components enabled while this runs
    /// (or later in the frame) start in the next frame, before their first per-frame step.
    /// </summary>
    private static void RunStarts()
    {
        if (s_startQueue.Count == 0) return;
        s_startBatch.AddRange(s_startQueue);
        s_startQueue.Clear();
        foreach (var c in s_startBatch)
        {
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed || !c.EnabledActive) continue; // queued again when enabled again
            c.Started = true;
            if (c.TypeInfo.Start is not { } fn) continue;
            GuardedCall.Run(fn, c, c);
        }
        s_startBatch.Clear();
    }

    internal static void SendHierarchyCallback(GameObject go, HierarchyCallback which)
    {
        if (!go.activeInHierarchy || !HasHierarchyCallback(go, which)) return;
        Component[] snapshot = PooledSnapshot.Rent(go.Components, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                Component c = snapshot[i];
                if (c.IsDestroyed || !c.Awoken) continue;
                var fn = which == HierarchyCallback.ParentChanged ? c.TypeInfo.OnTransformParentChanged : c.TypeInfo.OnTransformChildrenChanged;
                if (fn is null) continue;
                GuardedCall.Run(fn, c, c);
            }
        }
        finally
        {
            PooledSnapshot.Return(snapshot, count);
        }
    }

    // Most objects have no hierarchy callbacks: they skip the snapshot of their components.
    private static bool HasHierarchyCallback(GameObject go, HierarchyCallback which)
    {
        List<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            ComponentTypeInfo info = components[i].TypeInfo;
            if ((which == HierarchyCallback.ParentChanged ? info.OnTransformParentChanged : info.OnTransformChildrenChanged) is not null) return true;
        }
        return false;
    }

    /// <summary>Tells a rect-transform's components that its size changed (layout code calls this).</summary>
    public static void SendRectTransformDimensionsChange(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (!go.activeInHierarchy) return;
        Component[] snapshot = PooledSnapshot.Rent(go.Components, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                Component c = snapshot[i];
                if (c.IsDestroyed || !c.Awoken || c.TypeInfo.OnRectTransformDimensionsChange is not { } fn) continue;
                GuardedCall.Run(fn, c, c);
            }
        }
        finally
        {
            PooledSnapshot.Return(snapshot, count);
        }
    }

    /// <summary>The host reports that the application was paused (true) or resumed (false).</summary>
    public static void SendApplicationPause(bool paused) => Broadcast(static (info) => info.OnApplicationPause, paused);

    /// <summary>The host reports that the application gained (true) or lost (false) the focus.</summary>
    public static void SendApplicationFocus(bool focused) => Broadcast(static (info) => info.OnApplicationFocus, focused);

    /// <summary>The host reports that the application is quitting; every awake component on an active object hears it.</summary>
    public static void SendApplicationQuit()
    {
        foreach (var go in GameObject.AllObjects(includeInactive: false).ToArray())
        {
            foreach (var c in go.Components.ToArray())
            {
                if (c.IsDestroyed || !c.Awoken || c.TypeInfo.OnApplicationQuit is not { } fn) continue;
                GuardedCall.Run(fn, c, c);
            }
        }
    }

    private static void Broadcast(Func<ComponentTypeInfo, Action<Component, bool>?> pick, bool value)
    {
        foreach (var go in GameObject.AllObjects(includeInactive: false).ToArray())
        {
            foreach (var c in go.Components.ToArray())
            {
                if (c.IsDestroyed || !c.Awoken || pick(c.TypeInfo) is not { } fn) continue;
                GuardedCall.Run(fn, c, value, c);
            }
        }
    }
}
