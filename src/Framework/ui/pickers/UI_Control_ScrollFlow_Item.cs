using Engine;
using Engine.UI;

/// <summary>A label of a <see cref="UI_Control_ScrollFlow"/> that places, colours and scales itself from its track position.</summary>
public class UI_Control_ScrollFlow_Item : MonoBehaviour
{
    public UI_Control_ScrollFlow? parent;
    public RectTransform? rect;
    public Text? txt;
    public int v;
    public Vector3 p;
    public int ToMiddle;
    public float sv;
    public Color color;
    public int middleV = 45;
    public int minTime, maxTime;
    public int nType;

    public void Init(UI_Control_ScrollFlow _parent, int min, int max, int ntype)
    {
        parent = _parent;
        rect = transform as RectTransform;
        txt = GetComponentInChildren<Text>(includeInactive: true);
        if (txt != null) color = txt.color;
        middleV = 45;
        minTime = min;
        maxTime = max;
        nType = ntype;
    }

    /// <summary>Moves the item <paramref name="value"/> track units and redraws it there.</summary>
    /// <exception cref="FormatException">The label does not show a number.</exception>
    public void Drag(int value)
    {
        v += value;
        UI_Control_ScrollFlow wheel = parent!;
        Vector3 at = transform.localPosition;
        p = new Vector3(at.x, wheel.GetPosition(v / 120f) - 200f, at.z);
        transform.localPosition = p;
        float alpha = wheel.GetApa(v / 100f);
        if (txt != null)
        {
            int number = PickerText.Parse(txt.text, txt);
            bool allowed = nType != 0 || (number >= minTime && number <= maxTime);
            color = allowed ? new Color(255f, 255f, 255f, alpha) : new Color(255f, 0f, 0f, alpha);
            txt.color = color;
        }
        sv = wheel.GetScale(v / 100f);
        if (txt != null) txt.fontSize = (int)(sv * 45f);
        gameObject.SetActive(v >= -10 && v <= 100);
        ToMiddle = Math.Abs(v - middleV);
    }
}
