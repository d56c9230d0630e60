/*
 * Builds the common scene for the loop list tests: screen, canvas, cell pool and, on demand,
 * lists, scrollbars and scripted input. The constructor prepares the pool, and MakeList wires a
 * list to it with delegates that record each spawn and despawn in Calls and ItemOf. LiveItems
 * reads ItemOf back in child order, and AssertConsecutive compares the result with the list's own
 * range. MakeList does not fill the list; a test calls RefillCells and Step for that.
 */
using Engine;
using Engine.EventSystems;
using Engine.Tests.UI;
using Engine.UI;
using Framework.Tests.Core;

namespace Framework.Tests.Ui.LoopScroll;

/// <summary>A vertical list whose cells are public for the tests' direct calls.</summary>
public class OpenVerticalList : LoopVerticalScrollRect
{
    /// <summary>
    /// These forward to the protected cell methods and return the length added or removed along the
    /// scroll axis, 0 when nothing changed.
    /// </summary>
    public float AddAtEnd() => NewItemAtEnd();
    public float AddAtStart() => NewItemAtStart();
    public float RemoveAtEnd() => DeleteItemAtEnd();
    public float RemoveAtStart() => DeleteItemAtStart();
}

/// <summary>A horizontal list whose cells are public for the tests' direct calls.</summary>
public class OpenHorizontalList : LoopHorizontalScrollRect
{
    public float AddAtEnd() => NewItemAtEnd();
    public float RemoveAtStart() => DeleteItemAtStart();
}

/// <summary>
/// An 800×600 screen with a canvas and a 200×300 viewport in its centre (screen x 300..500, y 150..450), holding
/// a loop list whose content is laid out top down by a vertical group (or a grid), cells 50 high from a pool; a
/// horizontal list's content runs left to right by a horizontal group, cells ("Col") 50 wide. Every delegate call
/// is recorded, and each live cell's item index is kept by cell.
/// </summary>
public abstract class LoopScrollTest : CoreTest
{
    protected const float RowHeight = 50f;
    protected readonly Canvas Canvas;
    protected readonly ObjectPool Pool;
    protected readonly List<string> Calls = new();
    /// <summary>
    /// Keyed by reference, so a lookup never depends on how GameObject defines equality or its hash
    /// code.
    /// </summary>
    protected readonly Dictionary<GameObject, int> ItemOf = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Null until MakeInput is called, which only tests with pointer or wheel input need.
    /// </summary>
    protected ScriptedInput? Input;
    protected readonly ConsoleCapture Console;

    protected LoopScrollTest()
    {
        // Capture starts first so that messages from set-up are caught as well; Dispose ends it.
        Console = Debug.Capture();
        Screen.SetSize(800, 600);
        UIScreen.SetSize(800, 600);
        Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Canvas.gameObject.AddComponent<GraphicRaycaster>();
        var poolGo = new GameObject("CellPool");
        // Kept inactive until its entries are in, so the pool wakes with all three templates.
        poolGo.SetActive(false);
        Pool = poolGo.AddComponent<ObjectPool>();
        Pool.entries.Add(new ObjectPoolEntry { name = "Row", template = Template("Row", new Vector2(200, RowHeight)) });
        Pool.entries.Add(new ObjectPoolEntry { name = "Tall", template = Template("Tall", new Vector2(200, 2 * RowHeight)) });
        Pool.entries.Add(new ObjectPoolEntry { name = "Col", template = Template("Col", new Vector2(RowHeight, 300)) });
        poolGo.SetActive(true);
    }

    private static GameObject Template(string name, Vector2 size) => GameObject.CreateTemplate(name, go =>
    {
        go.AddComponent<RectTransform>();
        ((RectTransform)go.transform).sizeDelta = size;
        // Layout groups that control child size read the preferred size, not sizeDelta, so both
        // are set alike.
        var element = go.AddComponent<LayoutElement>();
        element.preferredHeight = size.y;
        element.preferredWidth = size.x;
    });

    /// <summary>
    /// Builds the list inactive, calls edit, then activates it, so edit can replace any default,
    /// wrap the recording delegates or add components before start-up. The type T picks the scroll
    /// axis; grid swaps the row or column group for three fixed columns.
    /// </summary>
    protected T MakeList<T>(int totalCount, Action<T, RectTransform>? edit = null, bool grid = false) where T : LoopScrollRect
    {
        var viewGo = new GameObject("List", typeof(RectTransform));
        viewGo.SetActive(false);
        var view = (RectTransform)viewGo.transform;
        view.SetParent(Canvas.transform, false);
        view.sizeDelta = new Vector2(200, 300);
        viewGo.AddComponent<Image>();
        var content = new GameObject("Content", typeof(RectTransform)).GetComponent<RectTransform>()!;
        content.SetParent(view, false);
        // Asks about T's base types too, so OpenHorizontalList counts as horizontal.
        bool across = typeof(LoopHorizontalScrollRect).IsAssignableFrom(typeof(T));
        content.anchorMin = across ? Vector2.zero : new Vector2(0, 1);
        content.anchorMax = across ? new Vector2(0, 1) : new Vector2(1, 1);
        content.pivot = across ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.zero;
        if (across && !grid)
        {
            var row = content.gameObject.AddComponent<HorizontalLayoutGroup>();
            row.childControlWidth = true;
            row.childForceExpandWidth = false;
        }
        else if (grid)
        {
            var g = content.gameObject.AddComponent<GridLayoutGroup>();
            // Three columns of 60 take 180 of the 200-wide view.
            g.cellSize = new Vector2(60, RowHeight);
            g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            g.constraintCount = 3;
        }
        else
        {
            var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
            group.childControlHeight = true;
            group.childForceExpandHeight = false;
        }
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        // The content takes its length from its cells, so it must be fitted along the scroll axis.
        if (across) fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        else fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var list = viewGo.AddComponent<T>();
        list.content = content;
        list.horizontal = across;
        list.vertical = !across;
        list.spawnPool = Pool;
        list.prefabName = across ? "Col" : "Row";
        list.totalCount = totalCount;
        list.spawnDelegate = (go, index, refresh) =>
        {
            ItemOf[go] = index;
            Calls.Add($"spawn {index}{(refresh ? " refresh" : "")}");
        };
        list.despawnDelegate = (go, index) =>
        {
            // A returned cell loses its index, so a stale one cannot pass for live.
            ItemOf.Remove(go);
            Calls.Add($"despawn {index}");
        };
        edit?.Invoke(list, content);
        viewGo.SetActive(true);
        return list;
    }

    protected void MakeInput()
    {
        var go = new GameObject("EventSystem");
        go.AddComponent<EventSystem>();
        Input = go.AddComponent<ScriptedInput>();
        go.AddComponent<StandaloneInputModule>().inputOverride = Input;
    }

    /// <summary>A scrollbar of <paramref name="size"/> on the canvas, moving in <paramref name="direction"/>.</summary>
    protected Scrollbar MakeScrollbar(Scrollbar.Direction direction, Vector2 size)
    {
        var barGo = new GameObject("Bar", typeof(RectTransform));
        barGo.transform.SetParent(Canvas.transform, false);
        ((RectTransform)barGo.transform).sizeDelta = size;
        var bar = barGo.AddComponent<Scrollbar>();
        bar.direction = direction;
        return bar;
    }

    /// <summary>Item indices of the live cells in child order.</summary>
    protected int[] LiveItems(LoopScrollRect list)
    {
        var items = new int[list.content!.childCount];
        // Throws KeyNotFoundException for a child that the spawn delegate never saw, which fails
        // the test.
        for (int i = 0; i < items.Length; i++) items[i] = ItemOf[list.content.GetChild(i).gameObject];
        return items;
    }

    /// <summary>
    /// With a range of 3 to 6, items must be 3, 4, 5; an empty array passes only when both ends are
    /// equal.
    /// </summary>
    protected static void AssertConsecutive(LoopScrollRect list, int[] items)
    {
        Assert.Equal(list.itemTypeEnd - list.itemTypeStart, items.Length);
        for (int i = 0; i < items.Length; i++) Assert.Equal(list.itemTypeStart + i, items[i]);
    }

    public override void Dispose()
    {
        Console.Dispose();
        base.Dispose();
    }
}
