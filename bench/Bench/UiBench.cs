using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// A canvas of 2,000 images and 200 texts where one text changes every frame: the canvas update
/// (layout and graphic rebuilds) against the baseline of a frame where nothing changed, and building
/// the draw list of the whole canvas. The closing line prints graphic rebuilds per changing frame
/// (the goal is 1: only the changed text); allocated bytes per frame come from the memory columns. A
/// pointer raycast over the same canvas is measured too.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private readonly List<Text> _texts = new();
    private readonly string[] _values = { "Score 000123", "Score 000124" };
    private readonly UIDrawList _drawList = new();
    private long _rebuildsBefore;
    private Engine.EventSystems.EventSystem? _events;
    private Engine.EventSystems.PointerEventData? _pointer;
    private readonly List<Engine.EventSystems.RaycastResult> _hits = new(64);
    private int _changingFrames, _flip;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        UIScreen.SetSize(1920, 1080);
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        _events = new GameObject("EventSystem").AddComponent<Engine.EventSystems.EventSystem>();
        _pointer = new Engine.EventSystems.PointerEventData(_events) { position = new Vector2(960, 540) };
        var font = new BenchFont();
        for (int i = 0; i < 2000; i++)
        {
            var img = Make<Image>("img" + i, canvasGo.transform, new Vector2(30, 30), new Vector2(-900 + (i % 50) * 36, -500 + (i / 50) * 24));
            img.color = new Color(i % 7 / 7f, 0.5f, 0.5f, 1f);
        }
        for (int i = 0; i < 200; i++)
        {
            var t = Make<Text>("text" + i, canvasGo.transform, new Vector2(200, 30), new Vector2(-900 + (i % 10) * 190, -500 + (i / 10) * 50));
            t.fontMetrics = font;
            t.fontSize = 18;
            t.text = "Label " + i;
            _texts.Add(t);
        }
        Canvas.ForceUpdateCanvases();
        _drawList.Build();
        _rebuildsBefore = CanvasUpdateRegistry.graphicRebuilds;
    }

    private static T Make<T>(string name, Transform parent, Vector2 size, Vector2 position) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go.AddComponent<T>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        long rebuilds = CanvasUpdateRegistry.graphicRebuilds - _rebuildsBefore;
        Console.WriteLine($"// graphic rebuilds per changing frame: {(double)rebuilds / Math.Max(1, _changingFrames):F2}");
        EngineLoop.ResetForTests();
    }

    [Benchmark(Baseline = true)]
    public void UpdateNothingChanged() => CanvasUpdateRegistry.PerformUpdate();

    [Benchmark]
    public void UpdateOneTextChanged()
    {
        _flip ^= 1;
        _changingFrames++;
        _texts[77].text = _values[_flip];
        CanvasUpdateRegistry.PerformUpdate();
    }

    /// <summary>One pointer's raycast over the whole canvas (every graphic is a raycast target).</summary>
    [Benchmark]
    public int RaycastAll()
    {
        _events!.RaycastAll(_pointer!, _hits);
        return _hits.Count;
    }

    [Benchmark]
    public int BuildDrawList()
    {
        _drawList.Build();
        return _drawList.batches.Count;
    }
}
