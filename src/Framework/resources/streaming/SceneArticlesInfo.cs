/*
 * Adds a district string to the shared placement data; Clone copies both but not the load state,
 * so a copy starts out unloaded.
 */
using Engine;

/// <summary>A streamed prop.</summary>
[Serializable]
public class SceneArticlesInfo : SceneBaseInfo
{
    public string district = "";

    public SceneArticlesInfo() { }

    public SceneArticlesInfo(string path, Vector3 pos, Vector3 scale, Vector3 rot) : base(path, pos, scale, rot) { }

    public static SceneArticlesInfo Clone(SceneArticlesInfo o)
    {
        var c = new SceneArticlesInfo { district = o.district };
        o.CopyBaseTo(c);
        return c;
    }
}
