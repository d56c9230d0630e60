namespace Engine.UI;

/// <summary>How navigation moves leave a selectable.</summary>
public struct Navigation
{
    public enum Mode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Automatic = 3,
        Explicit = 4,
    }

    public Mode mode;
    /// <summary>Wrap around at the ends (horizontal and vertical modes).</summary>
    public bool wrapAround;
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };
}
