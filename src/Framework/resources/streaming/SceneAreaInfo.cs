using Engine;

/// <summary>A streamed piece of scenery with its ground rectangle (x is world x, y is world z).</summary>
[Serializable]
public class SceneAreaInfo : SceneBaseInfo
{
    public Rect _area;

    public SceneAreaInfo() { }

    public SceneAreaInfo(Vector3 pos, Vector3 scale, Vector3 rot, Rect area) : base("", pos, scale, rot) => _area = area;

    public SceneAreaInfo(string file, Vector3 pos, Vector3 scale, Vector3 rot) : base(file, pos, scale, rot) { }

    public static SceneAreaInfo Clone(SceneAreaInfo o)
    {
        var c = new SceneAreaInfo { _area = o._area };
        o.CopyBaseTo(c);
        return c;
    }
}
