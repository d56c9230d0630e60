using Engine;

/// <summary>
/// An endless hour or minute wheel of one recycled label: each <see cref="scrollspeed"/> pixels of upward drag
/// add 1 to the number shown (after the maximum comes the minimum), downward drags subtract 1.
/// </summary>
public class TimeDataControl : PickerColumn
{
    public enum TimeItemType { _hour = 0, _min = 1 }

    public TimeItemType _timeitemtype = TimeItemType._hour;
    public int m_subMaxCnt = 1;
    public int m_subMaxValue, m_subMinValue;
    public int m_showNum;
    public int scrollspeed = 10;

    protected override float StepDistance => scrollspeed;

    private void Awake() => conentRect = transform.Find("Content") as Engine.UI.RectTransform;

    private void Start()
    {
        if (conentRect == null) return;
        if (_timeitemtype is TimeItemType._hour or TimeItemType._min) InstantiateTimeData();
        MeasureRows();
        SetRestPosition();
    }

    private void InstantiateTimeData()
    {
        AddLabel("1");
        ShowItem(true);
        DestroyTemplate();
    }

    public void setSubData(int maxnum, int maxvalue, int minvalue)
    {
        m_subMaxCnt = maxnum;
        m_subMaxValue = maxvalue;
        m_subMinValue = minvalue;
    }

    public void RefreshBreakFastTimeData(TimeItemType type, int shownum)
    {
        m_showNum = shownum;
        setShowNum(m_showNum);
    }

    public override void ShowItem(bool isIncreaseOrdecrease)
    {
        if (isIncreaseOrdecrease) m_showNum = m_showNum >= m_subMaxValue ? m_subMinValue : m_showNum + 1;
        else m_showNum = m_showNum <= m_subMinValue ? m_subMaxValue : m_showNum - 1;
        setShowNum(m_showNum);
    }

    public void setShowNum(int num)
    {
        string label = PickerText.TwoDigits(num);
        foreach (Engine.UI.Text text in textList) text.text = label;
    }

    /// <summary>The number shown, without a leading zero.</summary>
    public string GetTimeDateInfo() => PickerText.Plain(m_showNum);
}
