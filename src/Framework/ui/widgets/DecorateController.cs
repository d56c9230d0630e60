using Engine;
using Engine.UI;

/// <summary>
/// The decoration scene camera's companion: keeps a 2D-rig model at a fixed spot of the scene camera's view and a
/// UI tip over a 3D object. Its own frame steps do nothing; the owner calls <see cref="LateUpdateProp"/> every
/// frame, after the cameras have moved.
/// </summary>
public class DecorateController : MonoBehaviour
{
    public static DecorateController? _instance;

    public Camera? uiCamera;
    public Camera? sceneCamera;
    public Transform? Model;
    public Transform? tip;
    public Transform? tipsTarget;
    public Camera? Live2DCamera;
    public Vector2 m_tempV;
    public RectTransform? tipRect;
    public RectTransform? tipsParentRect;
    public Vector3 Offset = Vector3.zero;
    public Vector3 modelStartPos = Vector3.zero;

    /// <summary>Where a tip whose target is behind the camera goes: far outside any screen.</summary>
    private static readonly Vector2 OutOfSight = new(1000f, 1000f);

    private void Awake()
    {
        GameObject? ui = GameObject.FindWithTag("MainUiCamera");
        if (ui != null) uiCamera = ui.GetComponent<Camera>();
        sceneCamera = GetComponent<Camera>();
    }

    private void Start()
    {
        _instance = this;
        InitModelStart();
    }

    private void Update() { }

    private void LateUpdate() { }

    public void InitModelStart()
    {
        if (Model == null || sceneCamera == null || Live2DCamera == null) return;
        modelStartPos = sceneCamera.ViewportToWorldPoint(Live2DCamera.WorldToViewportPoint(Model.position));
    }

    /// <summary>Takes another model and its camera; the model's spot stays the one taken at start.</summary>
    public void SetCurData(Transform vmodel, Camera vLive2DCamera)
    {
        Model = vmodel;
        Live2DCamera = vLive2DCamera;
    }

    public void SetTipNode(Transform vtip, bool flag)
    {
        tip = vtip;
        InitTipStart();
    }

    public void InitTipStart()
    {
        if (tip == null) return;
        tipsParentRect = tip.parent as RectTransform;
        tipRect = tip as RectTransform;
    }

    /// <summary>Follows <paramref name="vtarget"/> with the tip, or nothing when <paramref name="flag"/> is set.</summary>
    public void SetTipTargetNode(Transform vtarget, bool flag) => tipsTarget = flag ? null : vtarget;

    public void SetTargetUIPos(Renderer targetRender, RectTransform uiParent, RectTransform uiTarget, Vector3 offset) =>
        World2UI(targetRender.bounds.center + offset, uiParent, uiTarget);

    /// <summary>Puts <paramref name="uiTarget"/> over the world point, or out of sight when the point is behind the scene camera.</summary>
    public void World2UI(Vector3 wpos, RectTransform uiParent, RectTransform uiTarget)
    {
        Vector3 screen = sceneCamera != null ? sceneCamera.WorldToScreenPoint(wpos) : wpos;
        if (screen.z < 0f)
        {
            uiTarget.anchoredPosition = OutOfSight;
            return;
        }
        m_tempV = new Vector2(screen.x, screen.y);
        bool hit = RectTransformUtility.ScreenPointToLocalPointInRectangle(uiParent, m_tempV, uiCamera, out Vector2 local);
        uiTarget.anchoredPosition = hit ? local : Vector2.zero;
    }

    public void LateUpdateProp()
    {
        if (tipsTarget != null && tip != null && tipsParentRect != null && tipRect != null)
        {
            Renderer? target = tipsTarget.GetComponent<Renderer>();
            if (target != null) SetTargetUIPos(target, tipsParentRect, tipRect, Offset);
        }
        if (Model != null && sceneCamera != null && Live2DCamera != null)
            Model.position = Live2DCamera.ViewportToWorldPoint(sceneCamera.WorldToViewportPoint(modelStartPos));
    }

    internal static void ResetState() => _instance = null;
}
