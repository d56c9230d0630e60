namespace Tovrell;

/// <summary>A named float value that on-screen controls write and game code reads through <see cref="InputManager"/>.</summary>
public class VirtualAxis
{
    private float _value;

    public VirtualAxis(string name) : this(name, true) { }

    public VirtualAxis(string name, bool matchToInputSettings)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
        matchWithInputManager = matchToInputSettings;
    }

    public string name { get; }

    public bool matchWithInputManager { get; }

    public float GetValue => _value;

    public float GetValueRaw => _value;

    public void Update(float value) => _value = value;

    /// <summary>Takes the axis out of the registry by its name.</summary>
    public void Remove() => InputManager.UnRegisterVirtualAxis(name);
}
