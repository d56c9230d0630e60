/*
 * Names an image's drawing kinds and fill directions; ImageMesh.AddFilled takes the origin as a
 * plain int, so the origin values must match its switches.
 */
namespace Engine.UI;

public partial class Image
{
    /// <summary>How the sprite covers the rectangle.</summary>
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
    }

    /// <summary>Direction a filled image grows in.</summary>
    public enum FillMethod
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    public enum OriginHorizontal { Left = 0, Right = 1 }

    public enum OriginVertical { Bottom = 0, Top = 1 }

    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }

    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }

    /// <summary>
    /// Right is 1 and Left is 3, the reverse of Origin180; 1 starts the sweep at 0 degrees, along
    /// +X.
    /// </summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }
}
