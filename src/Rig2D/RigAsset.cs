using Engine;

namespace Rig2D;

/// <summary>A parameter the rig declares: its id and range.</summary>
public class RigParameterInfo
{
    public string id = "";
    public float min;
    public float max = 1f;
    public float defaultValue;
}

/// <summary>
/// How a part looks at one value of a parameter: an offset and rotation added to the part's, a scale and an
/// opacity multiplied with them. Between keys of one parameter the look is interpolated; outside them it holds.
/// </summary>
public class RigKeyform
{
    public string parameter = "";
    public float value;
    public Vector2 offset;
    public float rotation;
    public Vector2 scale = Vector2.one;
    public float opacity = 1f;
}

/// <summary>One sprite of the rig: its rectangle in the atlas (UV, 0..1), size, place and keyforms on up to two parameters.</summary>
public class RigPartInfo
{
    public string name = "";
    public Rect uvRect = new(0f, 0f, 1f, 1f);
    public Vector2 size = Vector2.one;
    public Vector2 offset;
    public float rotation;
    public Vector2 scale = Vector2.one;
    public float opacity = 1f;

    /// <summary>Lower orders are drawn first (behind).</summary>
    public int sortOrder;

    public List<RigKeyform> keyforms = new();
}

/// <summary>A rig: its atlas, the parameters it declares and its parts.</summary>
public class RigAsset : DataAsset
{
    /// <summary>Most parameters one part may be keyed on.</summary>
    public const int MaxPartParameters = 2;

    public Texture2D? atlas;
    public List<RigParameterInfo> parameters = new();
    public List<RigPartInfo> parts = new();
}
