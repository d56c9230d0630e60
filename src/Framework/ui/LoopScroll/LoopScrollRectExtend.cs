using Engine;
using Engine.UI;

/// <summary>
/// Bends the visible cells of a vertical loop list onto a circular arc: each cell's first child moves
/// sideways onto the circle, so the list reads as a wheel. The circle is computed once at wake.
/// </summary>
public class LoopScrollRectExtend : MonoBehaviour
{
    public enum ScrollType { None = 0, Curve = 1 }

    public ScrollType scrollType = ScrollType.None;
    /// <summary>Angle of the arc, in degrees.</summary>
    public float curveAngle = 25;
    public float cellWeight = 50;
    public float cellHeight = 50;
    /// <summary>1: the circle's centre lies left of the list; −1: right.</summary>
    public int curveDir = 1;
    public LoopScrollRect? loopScrollRect;
    public Vector3 circleCenter;
    public float radius;
    public float deltaHeight;
    public float canvasScale;

    private bool _ready;

    private void Awake()
    {
        loopScrollRect = GetComponent<LoopScrollRect>();
        Canvas? canvas = GameObject.Find("UIRoot")?.GetComponent<Canvas>();
        if (loopScrollRect?.content is null || canvas is null)
        {
            // Without the root canvas there is no scale to place by; the cells stay straight.
            Debug.LogWarning($"LoopScrollRectExtend \"{name}\": no list content or no canvas on \"UIRoot\"; cells stay straight", this);
            return;
        }
        canvasScale = canvas.transform.localScale.x;
        Vector3 listPos = transform.position;
        deltaHeight = loopScrollRect.content.position.y - listPos.y;
        float h = ((RectTransform)transform).sizeDelta.y;
        float half = curveAngle * 0.5f * 0.017453292f;
        float c = (h - cellHeight) * 0.5f;
        circleCenter = listPos + new Vector3(-(c / MathF.Tan(half)) * curveDir, 0, 0) * canvasScale;
        radius = c / MathF.Sin(half) * canvasScale;
        _ready = true;
    }

    private void LateUpdate()
    {
        if (!_ready || loopScrollRect?.content is not { } content) return;
        float listY = transform.position.y;
        float reach = deltaHeight + cellHeight * canvasScale;
        for (int i = 0; i < content.childCount; i++)
        {
            Transform child = content.GetChild(i);
            if (child.childCount == 0) continue;
            Transform face = child.GetChild(0);
            Vector3 pos = child.position;
            if (MathF.Abs(pos.y - listY) > reach)
            {
                face.localPosition = Vector3.zero;
                continue;
            }
            Vector3 p = pos + new Vector3(cellWeight * canvasScale * 0.5f, -0.5f * cellHeight * canvasScale, 0);
            float a = MathF.Atan2(p.y - circleCenter.y, p.x - circleCenter.x);
            face.position = new Vector3(circleCenter.x + radius * MathF.Cos(a), pos.y - 0.5f * cellHeight * canvasScale, circleCenter.z);
        }
    }
}
