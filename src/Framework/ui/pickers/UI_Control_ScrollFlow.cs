using Engine;
using Engine.Animation;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// An hour or minute wheel whose label items slide along designer-made curves: each item has an integer track
/// position v, and the curves give its height, size and opacity from v. Items leaving one end of the track come
/// back at the other, the labels are renumbered around the item nearest the middle (v = 45), and a released
/// finger snaps that item to the middle. The object's name says what it counts: "SelectHour" (0 … 23) or
/// "SelectMinute" (0 … 59).
/// </summary>
public partial class UI_Control_ScrollFlow : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const string HourWheel = "SelectHour", MinuteWheel = "SelectMinute";

    public RectTransform? Rect;
    public List<UI_Control_ScrollFlow_Item> Items = new();
    public GameObject? ItemPre;
    public int ItemCount;
    public float Width = 500f;
    public float MaxScale = 1f;
    public int StartValue = 1;
    public int AddValue = 20;
    public AnimationCurve PositionCurve = new(), ScaleCurve = new(), ApaCurve = new();
    public bool _anim;
    public int _anim_speed = 1;
    public int currentNum;
    public int v;
    public List<UI_Control_ScrollFlow_Item> GotoFirstItems = new(), GotoLaserItems = new();
    public int minToMiddle = 50;
    public UI_Control_ScrollFlow_Item? ItemUp, ItemDown;
    public bool isRepairError;
    public int AddV, Vk, CurrentV, Vtotal, VT;
    public UI_Control_ScrollFlow_Item? CurrentItem;
    public int CurrentIndex;
    public int middleV = 45;
    public int nType;
    public List<UI_Control_ScrollFlow_Item> SortValues = new();
    public int index, middleIndex;

    public void setSubData(int curvalue, int nmin, int nmax, int ntype)
    {
        Debug.Log("setSubData currentNum == " + curvalue);
        currentNum = curvalue;
        nType = ntype;
        Init(nmin, nmax);
    }

    /// <summary>Makes <see cref="ItemCount"/> items numbered around <see cref="currentNum"/> and places them on the track.</summary>
    public void Init(int min, int max)
    {
        isRepairError = false;
        for (int k = 0; k < ItemCount; k++)
        {
            GameObject copy = Instantiate(ItemPre!, Rect, false);
            UI_Control_ScrollFlow_Item? item = copy.GetComponent<UI_Control_ScrollFlow_Item>();
            if (item == null) continue;
            if (Wrap(currentNum + k - 3) is int n)
            {
                string label = PickerText.TwoDigits(n);
                Text? text = copy.GetComponentInChildren<Text>(includeInactive: true);
                if (text != null) text.text = label;
                copy.name = label;
            }
            Items.Add(item);
            item.Init(this, min, max, nType);
            item.Drag(AddValue * k + StartValue);
            if (item.ToMiddle < minToMiddle)
            {
                CurrentItem = item;
                CurrentIndex = Items.Count - 1;
                minToMiddle = item.ToMiddle;
            }
        }
        minToMiddle = 100;
        ItemDown = Items.Count > 0 ? Items[0] : null;
        ItemUp = GetMaximumItem();
    }

    /// <summary>The number wrapped once into the wheel's range; none for a wheel of another name.</summary>
    private int? Wrap(int n)
    {
        int count = name switch { MinuteWheel => 60, HourWheel => 24, _ => 0 };
        if (count == 0) return null;
        if (n < 0) return n + count;
        if (n >= count) return n - count;
        return n;
    }

    /// <summary>The label of the first item sitting exactly on the middle; empty while none does.</summary>
    public string GetTimeDateInfo()
    {
        foreach (UI_Control_ScrollFlow_Item item in Items)
            if (item.ToMiddle == 0) return item.txt?.text ?? string.Empty;
        return string.Empty;
    }

    /// <summary>Destroys every child of the wheel's object and forgets the items.</summary>
    public void Destroy()
    {
        for (int i = transform.childCount - 1; i >= 0; i--) Destroy(transform.GetChild(i).gameObject);
        Items.Clear();
    }

    public float GetPosition(float v) => PositionCurve.Evaluate(v) * Width;

    public float GetScale(float v) => ScaleCurve.Evaluate(v) * MaxScale;

    public float GetApa(float v) => ApaCurve.Evaluate(v);

    public UI_Control_ScrollFlow_Item? GetMaximumItem()
    {
        UI_Control_ScrollFlow_Item? best = null;
        foreach (UI_Control_ScrollFlow_Item item in Items)
            if (best == null || item.v >= best.v) best = item;
        return best;
    }

    public UI_Control_ScrollFlow_Item? GetMinimumItem()
    {
        UI_Control_ScrollFlow_Item? best = null;
        foreach (UI_Control_ScrollFlow_Item item in Items)
            if (best == null || item.v <= best.v) best = item;
        return best;
    }

    public void ToLaster(UI_Control_ScrollFlow_Item item)
    {
        item.v = Items[^1].v + AddValue;
        Items.Remove(item);
        Items.Add(item);
    }
}
