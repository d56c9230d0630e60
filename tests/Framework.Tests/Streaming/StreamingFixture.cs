using Engine;
using Framework.Tests.ResourceLoading;
using Tovrell;

namespace Framework.Tests.Streaming;

/// <summary>A streamed scene from the built-in store: templates by path, data assets, a root and a manager.</summary>
public abstract class StreamingTest : ResourceTest
{
    protected readonly GameObject Root;

    // Made after the base has reset the engine, which destroys every object.
    protected StreamingTest() => Root = new GameObject("root");

    protected static void Template(string path, Action<GameObject>? build = null) =>
        Engine.Resources.Register<GameObject>(path, () => GameObject.CreateTemplate(Path.GetFileName(path), build));

    protected static void Data<T>(string path, T data) where T : DataAsset => Engine.Resources.Register<T>(path, () => data);

    protected static SceneAreaInfo Area(string name, float x, float z, float w, float h) =>
        new(new Vector3(x, 0, z), Vector3.one, Vector3.zero, new Rect(x, z, w, h)) { _name = name, _file = "t/area" };

    protected static SceneNpcInfo Npc(string name, float x, float y, float z) =>
        new("t/npc", new Vector3(x, y, z), Vector3.one, new Vector3(0, 90, 0)) { _name = name };

    protected static SceneArticlesInfo Article(string name, float x, float z) =>
        new("t/article", new Vector3(x, 0, z), new Vector3(2, 2, 2), Vector3.zero) { _name = name };

    /// <summary>A manager whose groups start in the next frame.</summary>
    protected SceneLoadManager Manager(params SceneLoadManager.BaseItems[] groups)
    {
        var go = new GameObject("streaming");
        SceneLoadManager manager = go.AddComponent<SceneLoadManager>();
        manager.listTypeItems.AddRange(groups);
        StepAll();
        return manager;
    }

    protected SceneLoadManager.BaseItems Group(SceneLoadManager.ItemsType type, string assetPath, string tag = "") =>
        new() { type = type, assetPath = assetPath, rootObj = Root, tag = tag };

    /// <summary>One frame of the engine and of the resource manager, which fires the load callbacks.</summary>
    protected static void StepAll(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            ResourceManager.Step();
            EngineLoop.Step(Frame);
        }
    }

    /// <summary>Names of the live objects under the root, sorted.</summary>
    protected List<string> Placed()
    {
        var names = new List<string>();
        foreach (Transform child in Root.transform)
            if (child.gameObject) names.Add(child.gameObject.name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
