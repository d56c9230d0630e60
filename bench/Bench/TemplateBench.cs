using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Object = Engine.Object;

namespace Bench;

/// <summary>
/// Instantiating a 50-object template asset from a bundle (each object with a component whose fields point
/// at another object of the template) against the baseline of copying the same hierarchy built in code.
/// Goal: a template copies as cheaply as a scene hierarchy (ratio near 1). Copies are destroyed as they go.
/// </summary>
[MemoryDiagnoser]
public class TemplateBench
{
    private const int Objects = 50;

    public sealed class Link : MonoBehaviour
    {
        public Transform? next;
        public int weight;
    }

    private GameObject _template = null!;
    private GameObject _built = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        TypeRegistry.Register<Link>();
        var json = new StringBuilder("{ \"objects\": [");
        for (int i = 1; i <= Objects; i++)
        {
            if (i > 1) json.Append(',');
            json.Append($$"""{ "id": {{i}}, "name": "o{{i}}", "parent": {{(i == 1 ? 0 : (i - 1) / 2 + 1)}}, "transform": { "id": {{1000 + i}}, "localPosition": [{{i}}, 0, 0] },""");
            json.Append($$""" "components": [ { "$type": "Link", "weight": {{i}}, "next": { "$ref": {{1000 + (i % Objects) + 1}} } } ] }""");
        }
        json.Append("] }");
        var w = new BundleWriter("bench/templates");
        w.AddEntry("assets/bench/tree.prefab", "GameObject", Encoding.UTF8.GetBytes(json.ToString()));
        _template = AssetBundle.LoadFromMemory(w.ToArray())!.LoadAsset<GameObject>("assets/bench/tree.prefab")!;

        var all = new GameObject[Objects + 1];
        for (int i = 1; i <= Objects; i++)
        {
            all[i] = new GameObject($"o{i}");
            if (i > 1) all[i].transform.SetParent(all[(i - 1) / 2 + 1].transform, false);
            all[i].transform.localPosition = new Vector3(i, 0, 0);
        }
        for (int i = 1; i <= Objects; i++)
        {
            var link = all[i].AddComponent<Link>();
            link.weight = i;
            link.next = all[i % Objects + 1].transform;
        }
        _built = all[1];
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public int CopyBuiltHierarchy() => CopyAndDestroy(_built);

    [Benchmark]
    public int InstantiateTemplate() => CopyAndDestroy(_template);

    private static int CopyAndDestroy(GameObject original)
    {
        var copy = Object.Instantiate(original);
        int n = copy.transform.childCount;
        Object.DestroyImmediate(copy);
        return n;
    }
}
