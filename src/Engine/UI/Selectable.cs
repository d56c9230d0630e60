/*
 * Turns pointer, selection and move events into one visual state and keeps a shared list of
 * enabled widgets for navigation. The event handlers only record flags (pointer inside, pointer
 * down, has selection) and then ask for a transition; currentSelectionState ranks those flags, and
 * DoStateTransition paints the result on the target graphic. OnEnable adds the widget to the
 * static list and OnDisable removes it, and FindSelectable scans that list when no explicit link
 * is set. A derived class that overrides a handler or lifecycle method must call the base, or the
 * flags and the list go stale.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of the widgets: interactable state (its own flag and the canvas groups above), the visual state
/// (normal, highlighted, pressed, selected, disabled) shown by tinting or swapping the target graphic, and
/// navigation between selectables.
/// </summary>
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }

    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    /// <summary>
    /// Shared by all instances and filled only by OnEnable, so its order is the order of enabling.
    /// FindSelectable relies on that order to settle equal scores.
    /// </summary>
    private static readonly List<Selectable> s_selectables = new();
    private Navigation _navigation = Navigation.defaultNavigation;
    private Transition _transition = Transition.ColorTint;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private SpriteState _spriteState;
    private Graphic? _targetGraphic;
    private bool _interactable = true;
    /// <summary>
    /// Cached answer of CanvasGroup.AllowsInteraction, so IsInteractable need not query the groups.
    /// It is refreshed on enable, on a group change and on a parent change.
    /// </summary>
    private bool _groupsAllowInteraction = true;

    /// <summary>Every enabled selectable.</summary>
    public static IReadOnlyList<Selectable> allSelectablesArray => s_selectables;

    /// <summary>
    /// Widgets that are enabled at this moment drop out of navigation until their next OnEnable,
    /// the only place that adds to the list.
    /// </summary>
    internal static void ResetState() => s_selectables.Clear();

    public Navigation navigation { get => _navigation; set => _navigation = value; }
    public Transition transition { get => _transition; set { _transition = value; OnSetProperty(); } }
    public ColorBlock colors { get => _colors; set { _colors = value; OnSetProperty(); } }
    public SpriteState spriteState { get => _spriteState; set { _spriteState = value; OnSetProperty(); } }
    public Graphic? targetGraphic { get => _targetGraphic; set { _targetGraphic = value; OnSetProperty(); } }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Only a selection held by this very object is cleared; another widget's selection
            // stays. The flag is already written here, so code run by the deselection sees the
            // widget as not interactable.
            if (!value && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, Owner))
                es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    /// <summary>The target graphic as an image (for sprite swaps).</summary>
    public Image? image { get => _targetGraphic as Image; set => _targetGraphic = value; }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    /// <summary>True when its own flag and every canvas group above allow use.</summary>
    public virtual bool IsInteractable() => _groupsAllowInteraction && _interactable;

    protected override void Awake()
    {
        // A graphic assigned before Awake is kept; the component lookup only fills an empty
        // reference.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        if (!s_selectables.Contains(this)) s_selectables.Add(this);
        _groupsAllowInteraction = CanvasGroup.AllowsInteraction(transform);
        // The object may have been selected while this component was disabled. OnDisable cleared
        // the flag, so it is read back from the event system here, before the state is computed
        // below.
        if (EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, Owner)) hasSelection = true;
        isPointerDown = false;
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        s_selectables.Remove(this);
        isPointerInside = isPointerDown = hasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    protected override void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.AllowsInteraction(transform);
        // A group change that leaves the combined answer the same starts no new fade.
        if (allow == _groupsAllowInteraction) return;
        _groupsAllowInteraction = allow;
        OnSetProperty();
    }

    /// <summary>
    /// A new parent can bring different canvas groups above this widget, so the cached permission
    /// is worked out again.
    /// </summary>
    protected override void OnTransformParentChanged() => OnCanvasGroupChanged();

    private void OnSetProperty()
    {
        // Property setters can run before the component has an owner or while it is disabled. The
        // new value is then only stored, and OnEnable applies it.
        if (Owner is not null && isActiveAndEnabled) DoStateTransition(currentSelectionState, false);
    }

    protected SelectionState currentSelectionState
    {
        get
        {
            // The order of these tests is the priority. For example, a selected widget that is
            // held down shows Pressed, returns to Selected on release, and shows Highlighted only
            // once it is deselected with the pointer still inside.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Shows <paramref name="state"/> through the transition; <paramref name="instant"/> skips the fade.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (!isActiveAndEnabled) return;
        Color tint;
        Sprite? sprite;
        switch (state)
        {
            case SelectionState.Highlighted: tint = _colors.highlightedColor; sprite = _spriteState.highlightedSprite; break;
            case SelectionState.Pressed: tint = _colors.pressedColor; sprite = _spriteState.pressedSprite; break;
            case SelectionState.Selected: tint = _colors.selectedColor; sprite = _spriteState.selectedSprite; break;
            case SelectionState.Disabled: tint = _colors.disabledColor; sprite = _spriteState.disabledSprite; break;
            // Normal has no sprite of its own: null clears the override in the sprite swap below.
            default: tint = _colors.normalColor; sprite = null; break;
        }
        switch (_transition)
        {
            case Transition.ColorTint:
                // The multiplier scales the tint before the fade begins, and a duration of 0
                // applies it at once, as OnEnable needs.
                _targetGraphic?.CrossFadeColor(tint * _colors.colorMultiplier, instant ? 0f : _colors.fadeDuration, true, true);
                break;
            case Transition.SpriteSwap:
                // When the target graphic is not an Image, the pattern fails and nothing is
                // swapped.
                if (image is { } img) img.overrideSprite = sprite;
                break;
        }
    }

    /// <summary>The colour the target graphic is tinted with now (after any fade).</summary>
    internal Color currentTint => _targetGraphic?.tint ?? Color.white;

    protected void EvaluateAndTransitionToSelectionState() => DoStateTransition(currentSelectionState, false);

    public virtual void Select()
    {
        // Does nothing while the event system is in the middle of a selection change, so a select
        // or deselect handler that calls this cannot start a nested one.
        if (EventSystem.current is not { } es || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Selection comes before the pressed flag. Mode None keeps the widget out of selection,
        // yet it still shows as pressed. A widget that is not interactable records the press too,
        // but currentSelectionState reports Disabled first.
        if (IsInteractable() && _navigation.mode != Navigation.Mode.None && EventSystem.current is { } es)
            es.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        Selectable? next = eventData.moveDir switch
        {
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // An explicit link may point to an inactive widget, which is refused here. The event is
        // marked used only when a target was accepted.
        if (next is null || !next.IsActive()) return;
        eventData.selectedObject = next.gameObject;
        eventData.Use();
    }

    /// <summary>
    /// Explicit is compared as a whole value before the direction bit is tested, so an explicit
    /// mode with an empty link yields null instead of falling back to the search. The other three
    /// directions follow the same pattern.
    /// </summary>
    public virtual Selectable? FindSelectableOnLeft() =>
        _navigation.mode == Navigation.Mode.Explicit ? _navigation.selectOnLeft :
        (_navigation.mode & Navigation.Mode.Horizontal) != 0 ? FindSelectable(new Vector3(-1, 0, 0)) : null;

    public virtual Selectable? FindSelectableOnRight() =>
        _navigation.mode == Navigation.Mode.Explicit ? _navigation.selectOnRight :
        (_navigation.mode & Navigation.Mode.Horizontal) != 0 ? FindSelectable(new Vector3(1, 0, 0)) : null;

    public virtual Selectable? FindSelectableOnUp() =>
        _navigation.mode == Navigation.Mode.Explicit ? _navigation.selectOnUp :
        (_navigation.mode & Navigation.Mode.Vertical) != 0 ? FindSelectable(new Vector3(0, 1, 0)) : null;

    public virtual Selectable? FindSelectableOnDown() =>
        _navigation.mode == Navigation.Mode.Explicit ? _navigation.selectOnDown :
        (_navigation.mode & Navigation.Mode.Vertical) != 0 ? FindSelectable(new Vector3(0, -1, 0)) : null;

    /// <summary>
    /// The interactable selectable best placed in world direction <paramref name="dir"/>: favouring ones
    /// straight ahead and near (score = dot / squared distance).
    /// </summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        // With a unit-length direction, the dot product below is the distance travelled along it,
        // so scores do not depend on the length of the argument.
        dir = dir.normalized;
        Vector3 from = transform.position;
        float best = float.NegativeInfinity;
        Selectable? bestPick = null;
        foreach (Selectable sel in s_selectables)
        {
            if (ReferenceEquals(sel, this) || !sel.IsInteractable() || sel._navigation.mode == Navigation.Mode.None) continue;
            Vector3 to = sel.transform.position - from;
            float dot = Vector3.Dot(dir, to);
            // Drops candidates behind, exactly sideways or at the same position. What remains has
            // a nonzero offset, so the division below is not by zero.
            if (dot <= 0f) continue;
            // Moving right, a widget at (100, 0) scores 100 / 10000 = 0.01 and one at (200, 0)
            // scores 200 / 40000 = 0.005, so the nearer wins. One at (50, 50) scores 50 / 5000 =
            // 0.01, a tie with the first; the strict comparison keeps whichever was enabled
            // earlier.
            float score = dot / to.sqrMagnitude;
            if (score > best)
            {
                best = score;
                bestPick = sel;
            }
        }
        return bestPick;
    }
}
