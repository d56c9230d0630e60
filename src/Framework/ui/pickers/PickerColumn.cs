using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// A column of labels in a "Content" rectangle with a vertical layout, which a finger drags one row at a time:
/// each step moves the content by a row, and <see cref="UpdateEx"/> moves it back while the column itself
/// recycles or renumbers its labels, so the content never drifts. The time wheel and the date columns are two
/// kinds of it.
/// </summary>
public abstract class PickerColumn : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? conentRect;
    public Vector3 oldDragPos, newDragPos;
    public List<Text> textList = new();
    public float itemHeight;
    public float contentParentHeight;
    public float itemNum;
    public float conentLimit;
    public float conentSpacing;

    /// <summary>Pixels of drag per step.</summary>
    protected abstract float StepDistance { get; }

    /// <summary>One row up (<paramref name="isIncreaseOrdecrease"/>) or down.</summary>
    public abstract void ShowItem(bool isIncreaseOrdecrease);

    /// <summary>Called after a drag event took a step.</summary>
    protected virtual void AfterStep() { }

    /// <summary>Measures the rows once the labels exist and puts the content at its rest position.</summary>
    protected void MeasureRows()
    {
        RectTransform content = conentRect!;
        itemNum = content.childCount - 1;
        contentParentHeight = content.parent is RectTransform parent ? parent.rect.height : 0f;
        VerticalLayoutGroup? layout = content.GetComponent<VerticalLayoutGroup>();
        conentSpacing = (layout != null ? layout.spacing : 0f) * 0.5f;
        itemHeight = (textList.Count > 0 ? textList[0].rectTransform.rect.height : 0f) + conentSpacing;
    }

    protected void SetRestPosition()
    {
        conentLimit = (int)itemNum % 2 == 0 ? (itemHeight + 5f) * 0.5f : 0f;
        SetContentY(conentLimit);
    }

    /// <summary>A copy of the content's label template "Text", named and showing <paramref name="label"/>.</summary>
    protected Text AddLabel(string label)
    {
        Transform template = conentRect!.Find("Text")!;
        GameObject copy = Instantiate(template.gameObject, conentRect, false);
        copy.name = label;
        Text text = copy.GetComponent<Text>()!;
        text.text = label;
        textList.Add(text);
        return text;
    }

    protected void DestroyTemplate()
    {
        Transform? template = conentRect!.Find("Text");
        if (template != null) Destroy(template.gameObject);
    }

    protected float ContentY => conentRect!.anchoredPosition.y;

    protected void SetContentY(float y)
    {
        Vector2 p = conentRect!.anchoredPosition;
        conentRect.anchoredPosition = new Vector2(p.x, y);
    }

    public void OnBeginDrag(PointerEventData eventData) => oldDragPos = new Vector3(eventData.position.x, eventData.position.y, 0f);

    public void OnDrag(PointerEventData eventData)
    {
        DragStep(eventData);
        UpdateEx();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        DragStep(eventData);
        UpdateEx();
    }

    // At most one step per event, whatever the distance: a fast flick moves one row.
    private void DragStep(PointerEventData eventData)
    {
        if (conentRect == null) return;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(conentRect, eventData.position, eventData.pressEventCamera, out _)) return;
        newDragPos = new Vector3(eventData.position.x, eventData.position.y, 0f);
        float step = StepDistance;
        if (MathF.Abs(newDragPos.y - oldDragPos.y) < step) return;
        float sign = newDragPos.y > oldDragPos.y ? 1f : -1f;
        SetContentY(ContentY + sign * itemHeight);
        oldDragPos = new Vector3(oldDragPos.x, oldDragPos.y + sign * step, oldDragPos.z);
        AfterStep();
    }

    /// <summary>Turns a content moved above its rest position into one row up, and one below into a row down.</summary>
    public void UpdateEx()
    {
        if (conentRect == null) return;
        if (ContentY > conentLimit)
        {
            ShowItem(true);
            SetContentY(ContentY - itemHeight);
        }
        if (ContentY < conentLimit)
        {
            ShowItem(false);
            SetContentY(ContentY + itemHeight);
        }
    }
}
