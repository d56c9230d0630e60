using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// One frame of inertia scrolling through a list of 10,000 rows, 40 high, in a 400-high view: the recycling list
/// (cells spawned from and returned to a pool, a C# delegate writing each row's label) against the baseline of a
/// plain scroll view holding only as many static rows as the recycling list keeps live, scrolled the same way.
/// A plain scroll view holding all 10,000 rows is reported beside them (time, and its memory in the closing line).
/// The velocity is re-armed every 100 frames and turns round every 300, so the lists stay away from their ends in
/// a run of any length. Goals: the recycling list within 2× of the baseline, and 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class LoopListBench
{
    private const int Rows = 10_000;
    private const float RowHeight = 40f, Speed = 3000f, Frame = 1f / 60f;

    // Labels made once, so that writing a label allocates nothing.
    private static readonly string[] s_labels = Enumerable.Range(0, Rows).Select(i => "Row " + i).ToArray();

    private LoopVerticalScrollRect? _loop;
    private ScrollRect? _plain;
    private int _frame;
    private long _heapBefore;

    [GlobalSetup(Target = nameof(RecyclingList))]
    public void SetupRecycling()
    {
        RectTransform view = Prepare();
        var poolGo = new GameObject("Pool");
        poolGo.SetActive(false);
        ObjectPool pool = poolGo.AddComponent<ObjectPool>();
        pool.entries.Add(new ObjectPoolEntry { name = "Row", template = GameObject.CreateTemplate("Row", go => BuildRow(go)), preload = 24 });
        poolGo.SetActive(true);
        view.gameObject.SetActive(false);
        _loop = view.gameObject.AddComponent<LoopVerticalScrollRect>();
        _loop.content = (RectTransform)view.GetChild(0);
        _loop.horizontal = false;
        _loop.movementType = ScrollRect.MovementType.Unrestricted;
        _loop.spawnPool = pool;
        _loop.prefabName = "Row";
        _loop.totalCount = Rows;
        _loop.spawnDelegate = static (go, index, refresh) => go.GetComponentInChildren<Text>()!.text = s_labels[index];
        view.gameObject.SetActive(true);
        _loop.RefillCells();
        Settle();
        _loop.SetVerticalNormalizedPosition(0.5f);
        Settle();
        Console.WriteLine($"// recycling list: {_loop.content!.childCount} live cells");
    }

    [GlobalSetup(Target = nameof(PlainLiveRows))]
    public void SetupPlainLive() => SetupPlain(LiveRows());

    [GlobalSetup(Target = nameof(PlainAllRows))]
    public void SetupPlainAll()
    {
        long before = GC.GetTotalMemory(true);
        SetupPlain(Rows);
        Console.WriteLine($"// plain scroll view of all {Rows} rows: {(GC.GetTotalMemory(true) - before) / 1024.0 / 1024.0:F1} MiB");
    }

    // As many rows as the recycling list keeps live while it scrolls: the 10 rows of the view and 3 more (its run
    // prints the count it keeps, 12 to 13).
    private static int LiveRows() => (int)(400 / RowHeight) + 3;

    private void SetupPlain(int rows)
    {
        RectTransform view = Prepare();
        var content = (RectTransform)view.GetChild(0);
        for (int i = 0; i < rows; i++)
        {
            var go = new GameObject("Row", typeof(RectTransform));
            BuildRow(go);
            go.transform.SetParent(content, false);
            go.GetComponentInChildren<Text>()!.text = s_labels[i];
        }
        _plain = view.gameObject.AddComponent<ScrollRect>();
        _plain.content = content;
        _plain.horizontal = false;
        _plain.movementType = ScrollRect.MovementType.Unrestricted;
        Settle();
    }

    private static RectTransform Prepare()
    {
        EngineLoop.ResetForTests();
        Debug.WriteToStandardOutput = false;
        UIScreen.SetSize(800, 600);
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var view = (RectTransform)new GameObject("View", typeof(RectTransform)).transform;
        view.SetParent(canvas.transform, false);
        view.sizeDelta = new Vector2(300, 400);
        view.gameObject.AddComponent<RectMask2D>();
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).transform;
        content.SetParent(view, false);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.zero;
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childControlHeight = true;
        group.childControlWidth = true;
        group.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return view;
    }

    private static void BuildRow(GameObject go)
    {
        var rect = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(300, RowHeight);
        go.AddComponent<Image>();
        go.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        var label = new GameObject("Label", typeof(RectTransform));
        label.transform.SetParent(go.transform, false);
        ((RectTransform)label.transform).sizeDelta = new Vector2(280, RowHeight);
        Text text = label.AddComponent<Text>();
        text.fontMetrics = s_font;
        text.fontSize = 20;
        text.raycastTarget = false;
    }

    private static readonly BenchFont s_font = new();

    private void Settle()
    {
        for (int i = 0; i < 10; i++) EngineLoop.Step(Frame);
        _frame = 0;
        _heapBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_loop is not null) Console.WriteLine($"// recycling list after {_frame} frames: items {_loop.itemTypeStart}..{_loop.itemTypeEnd}, {_loop.content!.childCount} live cells");
        Console.WriteLine($"// bytes allocated per frame over the whole run: {(GC.GetAllocatedBytesForCurrentThread() - _heapBefore) / (double)Math.Max(1, _frame):F1}");
        EngineLoop.ResetForTests();
    }

    // Re-armed every 100 frames; down the list for three re-arms, then back up for three.
    private Vector2 NextVelocity(Vector2 current)
    {
        Vector2 v = current;
        if (_frame % 100 == 0) v = new Vector2(0, _frame / 300 % 2 == 0 ? Speed : -Speed);
        _frame++;
        return v;
    }

    [Benchmark(Baseline = true)]
    public void PlainLiveRows()
    {
        _plain!.velocity = NextVelocity(_plain.velocity);
        EngineLoop.Step(Frame);
    }

    [Benchmark]
    public void RecyclingList()
    {
        _loop!.velocity = NextVelocity(_loop.velocity);
        EngineLoop.Step(Frame);
    }

    [Benchmark]
    public void PlainAllRows()
    {
        _plain!.velocity = NextVelocity(_plain.velocity);
        EngineLoop.Step(Frame);
    }
}
