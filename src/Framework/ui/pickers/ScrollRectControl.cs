using Engine;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// A snapped vertical list of the numbers <see cref="m_subMinValue"/> … <see cref="m_subMaxValue"/> on a scroll
/// view. Position 0 is the bottom of the list, so row index k (counted from the bottom) holds
/// <see cref="m_subMaxValue"/> − k; a released drag snaps to the nearest row and the view eases there.
/// </summary>
public class ScrollRectControl : MonoBehaviour, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect? scrollRect;
    public GameObject? item;
    public GameObject? grid;
    public int m_nindex;
    public int m_subMaxValue, m_subMinValue;
    public int m_subValue;
    public float[] pageArray = [];
    public float targetPosition;
    public bool isDrag;
    public float smooth = 1f;

    private void Update()
    {
        if (isDrag || scrollRect == null) return;
        scrollRect.verticalNormalizedPosition = Mathf.Lerp(scrollRect.verticalNormalizedPosition, targetPosition, Time.deltaTime * smooth);
    }

    /// <summary>Builds the rows of the range.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The range holds fewer than two numbers (positions are index ÷ (count − 1)).</exception>
    public void setSubData(int maxvalue, int minvalue)
    {
        Debug.Log("setSubData maxvalue == " + maxvalue);
        CheckRange(minvalue, maxvalue);
        m_subMaxValue = maxvalue;
        m_subMinValue = minvalue;
        InitData();
    }

    public void InitData()
    {
        m_nindex = 0;
        scrollRect = GetComponent<ScrollRect>();
        Debug.Log((scrollRect != null ? scrollRect.verticalNormalizedPosition : 0f) + "------InitData-------");
        item = PickerText.FindBelow(transform, "Item")?.gameObject;
        grid = PickerText.FindBelow(transform, "grid")?.gameObject;
        addItem(m_subMinValue, m_subMaxValue);
    }

    /// <exception cref="ArgumentOutOfRangeException">The range holds fewer than two numbers.</exception>
    public void addItem(int MinValue, int MaxValue)
    {
        CheckRange(MinValue, MaxValue);
        int span = MaxValue - MinValue;
        pageArray = new float[span + 1];
        for (int i = 0; i <= span; i++) pageArray[i] = (float)i / span;
        // A second range replaces the rows of the first, so that the rows and the positions describe the same list.
        if (grid != null)
            for (int i = grid.transform.childCount - 1; i >= 0; i--)
            {
                GameObject old = grid.transform.GetChild(i).gameObject;
                if (old != item) DestroyImmediate(old);
            }
        for (int n = MinValue; n <= MaxValue; n++)
        {
            GameObject? row = addChild(item, grid);
            if (row == null) continue;
            row.SetActive(true);
            string label = PickerText.TwoDigits(n);
            row.name = label;
            row.GetComponent<ItemControl>()?.setItem(label);
        }
    }

    /// <summary>A copy of <paramref name="o"/> under <paramref name="parent"/> at local position zero and scale one; none when either is missing.</summary>
    public GameObject? addChild(GameObject? o, GameObject? parent)
    {
        if (o == null || parent == null) return null;
        GameObject copy = Instantiate(o, parent.transform, false);
        copy.transform.localPosition = Vector3.zero;
        copy.transform.localScale = Vector3.one;
        return copy;
    }

    /// <summary>Shows <paramref name="curTimeData"/>: the view jumps to its row.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value lies outside the range, or no range was set.</exception>
    public void RefreshTimeData(int curTimeData)
    {
        Debug.Log("RefreshTimeData m_subMaxValue = " + m_subMaxValue + ",curTimeData == " + curTimeData + ",pageArray.Length = " + pageArray.Length + ",m_nindex = " + m_nindex);
        if (curTimeData < m_subMinValue || curTimeData > m_subMaxValue || pageArray.Length != m_subMaxValue - m_subMinValue + 1)
            throw new ArgumentOutOfRangeException(nameof(curTimeData), curTimeData, $"{name}: the list holds {m_subMinValue} … {m_subMaxValue}");
        m_subValue = curTimeData;
        m_nindex = m_subMaxValue - curTimeData;
        targetPosition = pageArray[m_nindex];
        if (scrollRect != null) scrollRect.verticalNormalizedPosition = targetPosition;
    }

    /// <summary>The snapped value, with a leading "0" for 0 to 9.</summary>
    public string GetTimeDateInfo()
    {
        m_subValue = m_subMaxValue - m_nindex;
        return PickerText.TwoDigits(m_subValue);
    }

    public void OnBeginDrag(PointerEventData eventData) => isDrag = true;

    public void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        float position = scrollRect != null ? scrollRect.verticalNormalizedPosition : 0f;
        int nearest = 0;
        for (int i = 1; i < pageArray.Length; i++)
            if (MathF.Abs(pageArray[i] - position) < MathF.Abs(pageArray[nearest] - position)) nearest = i;
        m_nindex = nearest;
        Debug.Log("OnEndDrag index == " + m_nindex);
        if (pageArray.Length > 0) targetPosition = pageArray[m_nindex];
        Debug.Log(position);
    }

    private void CheckRange(int min, int max)
    {
        if (max - (long)min < 1)
            throw new ArgumentOutOfRangeException(nameof(max), max, $"{name}: a list needs at least two numbers, {min} … {max} holds fewer");
    }
}
