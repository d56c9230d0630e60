namespace Engine.Desktop;

/// <summary>
/// Input written by a script instead of (over) the device: the window applies it to each frame's state after
/// reading the keyboard and mouse and before the mouse becomes touches, so replayed presses make fingers too.
/// </summary>
public interface IInputReplay
{
    /// <summary>Sets the replayed keys, mouse buttons and mouse position (engine pixels, origin bottom-left) in <paramref name="state"/>.</summary>
    void Apply(InputState state);
}
