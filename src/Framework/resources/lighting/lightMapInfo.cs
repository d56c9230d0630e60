/// <summary>One lightmap of a lightmap set: its texture path and that path's file name.</summary>
[Serializable]
public class lightMapInfo
{
    public string _name = "";
    public string _file = "";

    public lightMapInfo() { }

    public lightMapInfo(string path)
    {
        _file = path;
        _name = Path.GetFileNameWithoutExtension(path);
    }
}
