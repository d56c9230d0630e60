using BenchmarkDotNet.Attributes;
using Engine;
using Tovrell;

namespace Bench;

/// <summary>
/// 50 walks along a row of 200 lightmapped areas (four templates), each walk placing every area as the player
/// comes near and destroying it once the player has gone, through the streaming manager and the resource
/// manager's asynchronous loads. The baseline is the same walk placing and destroying the same templates by hand.
/// Goal: after every walk the group's <c>_loadedItem</c> and the installed lightmaps are back where they were
/// (printed as ranges over all walks; a walk that leaves more throws).
/// </summary>
[MemoryDiagnoser]
public class StreamingWalkBench
{
    private const int Areas = 200, Walks = 50, Templates = 4;
    private const float Spacing = 10f, StepLength = 4f, Frame = 1f / 30f;
    private static readonly Vector3 Away = new(-1000, 0, 0);

    private SceneLoadManager _manager = null!;
    private SceneLoadManager.BaseItems _group = null!;
    private GameObject _root = null!;
    private GameObject[] _templates = [];
    private SceneAreaInfo[] _entries = [];
    private GameObject?[] _byHand = [];
    private int _baseLightmaps;
    private int _minLoaded = int.MaxValue, _maxLoaded, _minLightmaps = int.MaxValue, _maxLightmaps, _walks;

    [GlobalSetup]
    public void Setup()
    {
        FrameworkState.Reset();
        Engine.Debug.logEnabled = false;
        LightmapSettings.lightmaps = [new LightmapData { lightmapColor = new Texture2D(2, 2) { name = "scene" } }];
        _baseLightmaps = LightmapSettings.count;
        _templates = new GameObject[Templates];
        for (int t = 0; t < Templates; t++)
        {
            var lightmap = new Texture2D(2, 2) { name = "area lightmap " + t };
            GameObject template = GameObject.CreateTemplate("area" + t, root =>
            {
                MeshRenderer ground = new GameObject("ground").AddComponent<MeshRenderer>();
                ground.transform.SetParent(root.transform);
                var data = root.AddComponent<PrefabLightmapData>();
                data.m_Lightmaps = [lightmap];
                data.m_RendererInfo = [new PrefabLightmapData.RendererInfo { renderer = ground, lightmapIndex = 0, lightmapOffsetScale = new Vector4(1, 1, 0, 0) }];
            });
            _templates[t] = template;
            Engine.Resources.Register<GameObject>("bench/area" + t, () => template);
        }
        var areas = new SceneAreaData();
        for (int i = 0; i < Areas; i++)
            areas.DataList.Add(new SceneAreaInfo(new Vector3(i * Spacing, 0, 0), Vector3.one, Vector3.zero, new Rect(i * Spacing - 4, -4, 8, 8))
                { _name = "area" + i, _file = "bench/area" + i % Templates });
        Engine.Resources.Register<SceneAreaData>("bench/areas", () => areas);
        _entries = [.. areas.DataList];
        _byHand = new GameObject?[Areas];
        _root = new GameObject("root");
        new GameObject("resources").AddComponent<ResourceManagerBehaviour>();
        _manager = new GameObject("streaming").AddComponent<SceneLoadManager>();
        _group = new SceneLoadManager.BaseItems { type = SceneLoadManager.ItemsType.scene, assetPath = "bench/areas", rootObj = _root };
        _manager.listTypeItems.Add(_group);
        EngineLoop.Step(Frame); // the manager starts and reads its group
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_walks > 0)
            Console.WriteLine($"// after each of {_walks} managed walks: _loadedItem {_minLoaded}..{_maxLoaded}, " +
                $"lightmaps {_minLightmaps}..{_maxLightmaps} (the scene's own: {_baseLightmaps})");
    }

    [Benchmark(Baseline = true)]
    public int FiftyWalksByHand()
    {
        for (int w = 0; w < Walks; w++)
        {
            for (float x = -50; x <= Areas * Spacing + 50; x += StepLength)
                PlaceByHand(new Vector2(x, 0));
            PlaceByHand(new Vector2(Away.x, Away.z));
        }
        return _root.transform.childCount;
    }

    // The manager's borders and placement without its lists, callbacks or the resource manager.
    private void PlaceByHand(Vector2 ground)
    {
        for (int i = 0; i < _entries.Length; i++)
        {
            float d = HolletMath.DistancePointToRectangle(ground, _entries[i]._area);
            if (_byHand[i] is null && d < 22f)
            {
                GameObject go = Engine.Object.Instantiate(_templates[i % Templates], _entries[i]._pos, Quaternion.identity, _root.transform);
                go.isStatic = true;
                go.name = _entries[i]._name;
                StaticBatchingUtility.Combine(go);
                _byHand[i] = go;
            }
            else if (_byHand[i] is { } placed && d > 28f)
            {
                Engine.Object.Destroy(placed);
                _byHand[i] = null;
            }
        }
        EngineLoop.Step(Frame);
    }

    [Benchmark]
    public int FiftyManagedWalks()
    {
        for (int w = 0; w < Walks; w++)
        {
            for (float x = -50; x <= Areas * Spacing + 50; x += StepLength)
            {
                _manager.CheckDynamicInfo(new Vector3(x, 0, 0));
                EngineLoop.Step(Frame); // the resource manager places what came near
            }
            _manager.CheckDynamicInfo(Away);
            EngineLoop.Step(Frame);
            Record();
        }
        return _group._loadedItem.Count;
    }

    private void Record()
    {
        int loaded = _group._loadedItem.Count, lightmaps = LightmapSettings.count;
        if (loaded != 0 || lightmaps != _baseLightmaps + Templates)
            throw new InvalidOperationException($"a walk left {loaded} entries in _loadedItem and {lightmaps} lightmaps installed");
        _walks++;
        (_minLoaded, _maxLoaded) = (Math.Min(_minLoaded, loaded), Math.Max(_maxLoaded, loaded));
        (_minLightmaps, _maxLightmaps) = (Math.Min(_minLightmaps, lightmaps), Math.Max(_maxLightmaps, lightmaps));
    }
}
