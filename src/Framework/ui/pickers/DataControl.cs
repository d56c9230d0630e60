using Engine;
using Engine.Animation;
using Engine.UI;

/// <summary>
/// A year, month or day column: labels in a vertical layout that a finger drags one row per label height,
/// recycled from one end to the other; the label under the "HighlightTarget" marker is highlighted and its number
/// stored in the static value of the column's type, which every column of that type shares.
/// </summary>
public class DataControl : PickerColumn
{
    public enum ItemType { _year = 0, _month = 1, _day = 2 }

    public static int _year, _month, _day;

    public ItemType _itemtype = ItemType._year;
    public RectTransform? targetRec;
    public AnimationCurve curve_scale = new();
    public AnimationCurve curve_color = new();
    public float itemHeight_min, itemHeight_max;
    public Color32 itemColor_hig = new(0, 255, 0, 255);

    protected override float StepDistance => itemHeight;

    private void Awake()
    {
        conentRect = transform.Find("Content") as RectTransform;
        targetRec = transform.parent != null ? transform.parent.Find("HighlightTarget") as RectTransform : null;
    }

    private void OnEnable() => ItemList();

    private void Start()
    {
        if (conentRect == null) return;
        switch (_itemtype)
        {
            case ItemType._day: InstantiateData(31, 31); break;
            case ItemType._month: InstantiateData(12, 12); break;
            default: InstantiateData(15, 2018); break;
        }
        MeasureRows();
        Debug.Log("itemHeight    == " + itemHeight);
        SetRestPosition();
        Invoke(nameof(ItemList), 0.05f);
    }

    /// <summary>Labels for the numbers dat − itemNum + 1 … dat.</summary>
    public void InstantiateData(int itemNum, int dat)
    {
        for (int n = dat - itemNum + 1; n <= dat; n++)
        {
            AddLabel(PickerText.Plain(n));
            ShowItem(true);
        }
        DestroyTemplate();
    }

    /// <summary>Moves the labels that left the top to the end of the column (increase) or those past the bottom to its start.</summary>
    public override void ShowItem(bool isIncreaseOrdecrease)
    {
        itemHeight_min = -itemHeight;
        itemHeight_max = (_itemtype == ItemType._day ? -95f : 0f) - itemHeight * itemNum;
        if (isIncreaseOrdecrease)
        {
            foreach (Text text in textList)
            {
                if (text.rectTransform.anchoredPosition.y <= itemHeight_min) continue;
                Debug.Log("+");
                text.transform.SetSiblingIndex((int)itemNum);
            }
            Debug.Log("itemHeight_min  = " + itemHeight_min);
        }
        else
        {
            foreach (Text text in textList)
            {
                if (text.rectTransform.anchoredPosition.y >= itemHeight_max) continue;
                Debug.Log("-");
                text.transform.SetSiblingIndex(0);
            }
            Debug.Log("itemHeight_max  = " + itemHeight_max);
        }
    }

    protected override void AfterStep() => ItemList();

    /// <summary>Shrinks and fades each label by its distance from the marker and stores the highlighted number.</summary>
    /// <exception cref="FormatException">The highlighted label does not show a number; the message names it.</exception>
    public void ItemList()
    {
        if (targetRec == null) return;
        float targetY = targetRec.position.y;
        foreach (Text text in textList)
        {
            float y = text.transform.position.y;
            float a = MathF.Abs(y - targetY);
            Debug.Log("text  = " + text.text);
            Debug.Log(y);
            float x = contentParentHeight != 0f ? a / contentParentHeight : 0f;
            float c = MathF.Abs(curve_scale.Evaluate(x)) * 80f;
            float d = MathF.Abs(curve_color.Evaluate(x)) * 80f;
            Debug.Log("indexSc_scale == " + c);
            Debug.Log("indexSc_color == " + d);
            if (a < 0.5f)
            {
                text.color = itemColor_hig;
                int n = PickerText.Parse(text.text, text);
                switch (_itemtype)
                {
                    case ItemType._year: _year = n; break;
                    case ItemType._month: _month = n; break;
                    default: _day = n; break;
                }
            }
            else text.color = new Color(1f, 0f, 0f, 1f - d);
            text.transform.localScale = new Vector3(1f - c, 1f - 3f * c, 1f - c);
        }
    }

    /// <summary>The shared year, month and day joined by "-", without leading zeros ("2018-7-9").</summary>
    public static string GetDateInfo() => PickerText.Plain(_year) + "-" + PickerText.Plain(_month) + "-" + PickerText.Plain(_day);

    internal static void ResetState() => (_year, _month, _day) = (0, 0, 0);
}
