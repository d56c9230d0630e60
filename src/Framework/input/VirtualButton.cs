using Engine;

namespace Tovrell;

/// <summary>A named button: pressed and released by code, read as held, down or up a frame later.</summary>
/// <remarks>The frame marks start at −5, so a button never touched reads neither down nor up in any frame, frame 0 included.</remarks>
public class VirtualButton
{
    public string name;
    public bool matchWithInputManager;
    public int m_LastPressedFrame = -5;
    public int m_ReleasedFrame = -5;
    public bool m_Pressed;

    public VirtualButton(string name) : this(name, true) { }

    public VirtualButton(string name, bool matchToInputSettings)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
        matchWithInputManager = matchToInputSettings;
    }

    public void Pressed()
    {
        if (m_Pressed) return;
        m_Pressed = true;
        m_LastPressedFrame = Time.frameCount;
    }

    public void Released()
    {
        m_Pressed = false;
        m_ReleasedFrame = Time.frameCount;
    }

    public void Remove() => InputManager.UnRegisterVirtualButton(name);

    public bool GetButton => m_Pressed;

    /// <summary>True in the frame after the one in which the button was pressed.</summary>
    public bool GetButtonDown => m_LastPressedFrame == Time.frameCount - 1;

    /// <summary>True in the frame after the one in which the button was released.</summary>
    public bool GetButtonUp => m_ReleasedFrame == Time.frameCount - 1;
}
