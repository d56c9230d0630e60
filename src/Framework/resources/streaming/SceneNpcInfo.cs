using Engine;

/// <summary>A streamed NPC; it wanders around its place once placed.</summary>
[Serializable]
public class SceneNpcInfo : SceneBaseInfo
{
    public SceneNpcInfo() { }

    public SceneNpcInfo(string path, Vector3 pos, Vector3 scale, Vector3 rot) : base(path, pos, scale, rot) { }

    public static SceneNpcInfo Clone(SceneNpcInfo o)
    {
        var c = new SceneNpcInfo();
        o.CopyBaseTo(c);
        return c;
    }
}
