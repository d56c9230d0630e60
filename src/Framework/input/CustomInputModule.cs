using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Tovrell;

/// <summary>
/// The input module of the UI's event system: touches (or, in a frame without a touch, the mouse) and the
/// navigation axes and buttons become UI events, and every click also raises the one global
/// <see cref="onClick"/> with the clicked object, so a single listener sees each UI click of the scene.
/// </summary>
/// <remarks>
/// Listeners run synchronously inside the release handling: one that throws leaves the rest of that pointer's
/// release undone for the frame.
/// </remarks>
public class CustomInputModule : PointerInputModule
{
    /// <summary>The global click event: its one argument is the object that was clicked.</summary>
    public class ClickedEvent : UIEvent<GameObject> { }

    [SerializeField] private ClickedEvent m_OnClick = new();
    private float m_PrevActionTime;
    private Vector2 m_LastMoveVector;
    private int m_ConsecutiveMoveCount;
    private Vector2 m_LastMousePosition;
    private Vector2 m_MousePosition;
    private GameObject? m_CurrentFocusedObject;
    [SerializeField] private string m_HorizontalAxis = "Horizontal";
    [SerializeField] private string m_VerticalAxis = "Vertical";
    [SerializeField] private string m_SubmitButton = "Submit";
    [SerializeField] private string m_CancelButton = "Cancel";
    [SerializeField] private float m_InputActionsPerSecond = 10f;
    [SerializeField] private float m_RepeatDelay = 0.5f;
    [SerializeField] private bool m_ForceModuleActive;

    public ClickedEvent onClick { get => m_OnClick; set => m_OnClick = value ?? new ClickedEvent(); }
    public bool forceModuleActive { get => m_ForceModuleActive; set => m_ForceModuleActive = value; }
    public float inputActionsPerSecond { get => m_InputActionsPerSecond; set => m_InputActionsPerSecond = value; }
    public float repeatDelay { get => m_RepeatDelay; set => m_RepeatDelay = value; }
    public string horizontalAxis { get => m_HorizontalAxis; set => m_HorizontalAxis = value; }
    public string verticalAxis { get => m_VerticalAxis; set => m_VerticalAxis = value; }
    public string submitButton { get => m_SubmitButton; set => m_SubmitButton = value; }
    public string cancelButton { get => m_CancelButton; set => m_CancelButton = value; }

    public override void Process()
    {
        bool usedEvent = SendUpdateEventToSelectedObject();
        if (eventSystem.sendNavigationEvents)
        {
            if (!usedEvent) usedEvent |= SendMoveEvent(m_HorizontalAxis, m_VerticalAxis, m_RepeatDelay, m_InputActionsPerSecond,
                ref m_PrevActionTime, ref m_LastMoveVector, ref m_ConsecutiveMoveCount);
            if (!usedEvent) SendSubmitEvent(m_SubmitButton, m_CancelButton);
        }
        if (!ProcessTouchEvents() && input.mousePresent) m_CurrentFocusedObject = ProcessMouseButtons(0);
    }

    public override bool ShouldActivateModule()
    {
        if (!base.ShouldActivateModule()) return false;
        return m_ForceModuleActive
            || HasInputToActivate(m_SubmitButton, m_CancelButton, m_HorizontalAxis, m_VerticalAxis, m_MousePosition, m_LastMousePosition);
    }

    public override void DeactivateModule()
    {
        base.DeactivateModule();
        ClearSelection();
    }

    public override void ActivateModule()
    {
        base.ActivateModule();
        m_MousePosition = input.mousePosition;
        m_LastMousePosition = input.mousePosition;
        ReselectCurrentOrFirst();
    }

    public override void UpdateModule()
    {
        m_LastMousePosition = m_MousePosition;
        m_MousePosition = input.mousePosition;
    }

    public override bool IsModuleSupported() => m_ForceModuleActive || input.mousePresent || input.touchSupported;

    /// <summary>The object under the primary mouse button's pointer at the last mouse step.</summary>
    public GameObject? GetCurrentFocusedObject() => m_CurrentFocusedObject;

    protected override void OnClicked(GameObject clicked) => m_OnClick.Invoke(clicked);
}
