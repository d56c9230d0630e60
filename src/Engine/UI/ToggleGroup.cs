using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> off, exactly one once any is.</summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the on toggle may be switched off, leaving none on.</summary>
    public bool allowSwitchOff { get; set; }

    protected override void Start()
    {
        EnsureValidState();
    }

    protected override void OnEnable() => EnsureValidState();

    internal void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns off every other toggle of the group after <paramref name="toggle"/> came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ValidateToggleIsInGroup(toggle);
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (ReferenceEquals(_toggles[i], toggle)) continue;
            if (sendCallback) _toggles[i].isOn = false;
            else _toggles[i].SetIsOnWithoutNotify(false);
        }
    }

    private void ValidateToggleIsInGroup(Toggle toggle)
    {
        if (toggle is null || !_toggles.Contains(toggle))
            throw new ArgumentException($"Toggle {toggle?.name} is not part of ToggleGroup {name}");
    }

    /// <summary>Without switch-off, turns the first toggle on when none is; with several on, keeps only the first.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count != 0)
        {
            _toggles[0].isOn = true;
            NotifyToggleOn(_toggles[0]);
        }
        Toggle? first = GetFirstActiveToggle();
        if (first is null) return;
        foreach (Toggle t in _toggles)
        {
            if (t.isOn && !ReferenceEquals(t, first)) t.isOn = false;
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (Toggle t in _toggles) if (t.isOn) return true;
        return false;
    }

    /// <summary>The toggles that are on, in registration order.</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (Toggle t in _toggles) if (t.isOn) yield return t;
    }

    public Toggle? GetFirstActiveToggle()
    {
        foreach (Toggle t in _toggles) if (t.isOn) return t;
        return null;
    }

    /// <summary>Turns every toggle off (even without switch-off).</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        foreach (Toggle t in _toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }
}
