using Engine;

/// <summary>One streamed placement: a template, where it goes and the name its object gets.</summary>
[Serializable]
public class SceneBaseInfo
{
    public string _name = "";
    public string _file = "";
    public Vector3 _pos;
    public Vector3 _scale = Vector3.one;
    public Vector3 _rot;
    [NonSerialized] public bool _loaded;

    // The object this entry placed; unloading destroys it and nothing else, even when names repeat.
    [NonSerialized] internal GameObject? _instance;

    public SceneBaseInfo() { }

    protected SceneBaseInfo(string file, Vector3 pos, Vector3 scale, Vector3 rot)
    {
        _file = file;
        _pos = pos;
        _scale = scale;
        _rot = rot;
    }

    public void SetLoaded(bool loaded) => _loaded = loaded;

    public bool IsLoaded() => _loaded;

    protected void CopyBaseTo(SceneBaseInfo to)
    {
        to._name = _name;
        to._file = _file;
        to._pos = _pos;
        to._scale = _scale;
        to._rot = _rot;
    }
}
