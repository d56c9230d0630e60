namespace Engine;

/// <summary>A component that can be switched on and off.</summary>
public class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>
    /// Whether the component takes part in callbacks. Switching it while its object is active runs the enable
    /// or disable step at once (disabling also stops the component's routines).
    /// </summary>
    public bool enabled
    {
        get => _enabled;
        set => EngineLoop.SwitchEnabled(this, ref _enabled, value);
    }

    /// <summary>True while enabled on an active object and its enable step has run.</summary>
    public bool isActiveAndEnabled => EnabledActive;

    internal override bool IsEnabledFlag => _enabled;
}
