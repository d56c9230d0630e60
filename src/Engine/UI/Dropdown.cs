/*
 * Keeps a chosen index into a list of options, mirrors it in the caption, and opens a temporary
 * popup to change it. Show prepares the template on first use, copies it, adds one row per option
 * and puts a blocker beneath. A row's toggle leads through OnSelectItem to the value setter and
 * then to Hide, which drops the popup, the blocker and the row list. The rows in _items stand in
 * option order, which is how a toggle is turned back into an index.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A choice among options (text and image each): the caption shows the chosen one; a click opens a list
/// built from <see cref="template"/>, one row per option, over a screen-wide blocker that closes it.
/// </summary>
/// <remarks>
/// The template is an inactive object under the dropdown holding one row: an object with a
/// <see cref="Toggle"/> whose children carry <see cref="itemText"/> and <see cref="itemImage"/>. The open
/// list is a copy of it with its own sorting canvas, so it draws and is hit above the rest of the screen.
/// </remarks>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One choice.</summary>
    public class OptionData
    {
        public OptionData() { }
        public OptionData(string text) { this.text = text; }
        public OptionData(Sprite image) { this.image = image; }
        public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }

        public string? text { get; set; }
        public Sprite? image { get; set; }
    }

    /// <summary>The event of a new choice, with its index.</summary>
    public class DropdownEvent : UIEvent<int> { }

    /// <summary>
    /// The list sorts at 30000 and its blocker at 29999, so the list is hit first and the blocker
    /// catches clicks beside it.
    /// </summary>
    private const int ListSortingOrder = 30000;
    private List<OptionData> _options = new();
    private int _value;
    private DropdownEvent _onValueChanged = new();
    private GameObject? _list, _blocker;
    private readonly List<DropdownItem> _items = new();
    /// <summary>
    /// Set once SetupTemplate succeeds; Show then skips the setup on later openings.
    /// </summary>
    private bool _validTemplate;

    public RectTransform? template { get; set; }
    public Text? captionText { get; set; }
    public Image? captionImage { get; set; }
    public Text? itemText { get; set; }
    public Image? itemImage { get; set; }

    /// <summary>
    /// Keeps the given list itself, not a copy, and leaves the index as it is; if the index lies
    /// past the new end, the caption goes blank.
    /// </summary>
    public List<OptionData> options { get => _options; set { _options = value ?? new List<OptionData>(); RefreshShownValue(); } }

    public DropdownEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new DropdownEvent(); }

    /// <summary>Index of the chosen option (kept within the options).</summary>
    public int value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => _list is not null && Object.IsAlive(_list);

    private void Set(int input, bool sendCallback)
    {
        // With three options an input of 7 becomes 2 and -1 becomes 0; with no options the index
        // is 0.
        int v = _options.Count == 0 ? 0 : Math.Clamp(input, 0, _options.Count - 1);
        // Setting the index already held still redraws the caption, which picks up an option
        // edited in place, but raises no event. An input that only clamps to the held index, such
        // as 9 while 2 is the last and chosen one, does nothing.
        if (v == _value && input == v) { RefreshShownValue(); return; }
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (sendCallback) _onValueChanged.Invoke(_value);
    }

    protected override void Awake()
    {
        base.Awake();
        if (template is not null) template.gameObject.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // The popup has to go at once here, as Hide would leave it until the end of the frame and
        // could select this dropdown again.
        ImmediateDestroyDropdownList();
        base.OnDisable();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        // An index outside the options gives null, which empties the caption and hides its image.
        OptionData? data = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (captionText is not null) captionText.text = data?.text ?? string.Empty;
        if (captionImage is not null)
        {
            captionImage.sprite = data?.image;
            captionImage.enabled = data?.image is not null;
        }
    }

    public void AddOptions(List<OptionData> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(List<string> options)
    {
        foreach (string s in options) _options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> options)
    {
        foreach (Sprite s in options) _options.Add(new OptionData(s));
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index without raising onValueChanged, unlike a change through value.
    /// </summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Show();
    public virtual void OnSubmit(BaseEventData eventData) => Show();
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>
    /// Makes the template ready to be copied. Existing components are reused, so running it again
    /// adds no duplicates.
    /// </summary>
    private bool SetupTemplate()
    {
        _validTemplate = false;
        if (template is null)
        {
            Debug.LogError("The dropdown template is not assigned. The template needs to be assigned and must have a child GameObject with a Toggle component serving as the item.", this);
            return false;
        }
        Toggle? itemToggle = template.GetComponentInChildren<Toggle>(includeInactive: true);
        // The row must lie below the template's root: Show adds the option rows to the row's
        // parent, which would otherwise be outside the popup.
        if (itemToggle is null || ReferenceEquals(itemToggle.transform, template))
        {
            Debug.LogError("The dropdown template is not valid. The template must have a child GameObject with a Toggle component serving as the item.", template);
            return false;
        }
        // Show finds the row and its parts in the copied list through this component, so it must
        // be filled before the template is copied.
        DropdownItem item = itemToggle.GetComponent<DropdownItem>() ?? itemToggle.gameObject.AddComponent<DropdownItem>();
        item.text = itemText;
        item.image = itemImage;
        item.toggle = itemToggle;
        item.rectTransform = (RectTransform)itemToggle.transform;

        Canvas? popup = template.GetComponent<Canvas>() ?? template.gameObject.AddComponent<Canvas>();
        popup.overrideSorting = true;
        popup.sortingOrder = ListSortingOrder;
        if (template.GetComponent<GraphicRaycaster>() is null) template.gameObject.AddComponent<GraphicRaycaster>();
        _validTemplate = true;
        return true;
    }

    /// <summary>Opens the list: one row per option, the chosen one on.</summary>
    public virtual void Show()
    {
        // The IsExpanded check keeps a second click or submit from building another list over the
        // open one.
        if (!IsActive() || !IsInteractable() || IsExpanded) return;
        if (!_validTemplate && !SetupTemplate()) return;
        Canvas? rootCanvas = GetComponentInParent<Canvas>()?.rootCanvas;
        if (rootCanvas is null) return;

        // The template is switched on just for the copy, so that the list starts active, and goes
        // back to being hidden straight after.
        template!.gameObject.SetActive(true);
        _list = Object.Instantiate(template.gameObject, template.parent, false);
        _list.name = "Dropdown List";
        template.gameObject.SetActive(false);

        // Looked up in the copy, not in the template, so the rows land in the open list.
        DropdownItem itemTemplate = _list.GetComponentInChildren<DropdownItem>(includeInactive: true)!;
        Transform itemParent = itemTemplate.transform.parent!;
        itemTemplate.gameObject.SetActive(true);
        _items.Clear();
        for (int i = 0; i < _options.Count; i++)
        {
            OptionData data = _options[i];
            GameObject row = Object.Instantiate(itemTemplate.gameObject, itemParent, false);
            row.name = $"Item {i}: {data.text}";
            DropdownItem item = row.GetComponent<DropdownItem>()!;
            if (item.text is not null) item.text.text = data.text ?? string.Empty;
            if (item.image is not null)
            {
                item.image.sprite = data.image;
                item.image.enabled = data.image is not null;
            }
            if (item.toggle is not null)
            {
                // Set before the listener is added and without notifying, so building the list
                // doesn't count as a choice.
                item.toggle.SetIsOnWithoutNotify(i == _value);
                // A local of this loop pass, so each listener captures its own row's toggle.
                Toggle toggle = item.toggle;
                toggle.onValueChanged.AddListener(_ => OnSelectItem(toggle));
                if (i == _value && toggle.isActiveAndEnabled) EventSystem.current?.SetSelectedGameObject(row);
            }
            // One entry per option, in order: the position here is the option's index in
            // OnSelectItem.
            _items.Add(item);
        }
        // Hidden only after the loop, because the rows are copied from it while active; left on,
        // it would show as an extra row.
        itemTemplate.gameObject.SetActive(false);
        KeepOnScreen((RectTransform)_list.transform, rootCanvas);
        _blocker = CreateBlocker(rootCanvas);
    }

    [ProcessCache] // scratch of one call at a time, cleared before use
    private static readonly Vector3[] s_corners = new Vector3[4];

    /// <summary>Opens the list the other way on an axis where it would leave the root canvas.</summary>
    private static void KeepOnScreen(RectTransform list, Canvas rootCanvas)
    {
        // The new rows have to be laid out before the corners are read, or the list would be
        // measured at its old size.
        Canvas.ForceUpdateCanvases();
        RectTransform root = rootCanvas.rectTransform;
        list.GetWorldCorners(s_corners);
        Rect rootRect = root.rect;
        // Corners 0 and 2 are bottom left and top right. Taking them into the root's local space
        // makes them comparable with its rect whatever the canvas scale.
        Vector3 min = root.InverseTransformPoint(s_corners[0]), max = root.InverseTransformPoint(s_corners[2]);
        for (int axis = 0; axis < 2; axis++)
        {
            // If the root's rect starts at y = -300 and the list reaches down to -340, the
            // vertical axis is flipped. Each axis is tested once, and the flipped position isn't
            // tested again.
            bool outside = min[axis] < rootRect.min[axis] || max[axis] > rootRect.max[axis];
            if (outside) RectTransformUtility.FlipLayoutOnAxis(list, axis, keepPositioning: false, recursive: false);
        }
    }

    /// <summary>A transparent, screen-wide button under the list that closes it.</summary>
    protected virtual GameObject CreateBlocker(Canvas rootCanvas)
    {
        var blocker = new GameObject("Blocker", typeof(RectTransform));
        var rt = (RectTransform)blocker.transform;
        rt.SetParent(rootCanvas.transform, false);
        rt.anchorMin = Vector2.zero;
        // Anchors from zero to one with no extra size stretch the blocker over the whole root
        // canvas.
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<GraphicRaycaster>();
        var image = blocker.AddComponent<Image>();
        // Invisible, but it gives the raycaster a graphic to hit, so the button receives the
        // click.
        image.color = new Color(0f, 0f, 0f, 0f);
        var button = blocker.AddComponent<Button>();
        button.transition = Transition.None;
        button.onClick.AddListener(Hide);
        return blocker;
    }

    private void OnSelectItem(Toggle toggle)
    {
        // Clicking the row that is already chosen turns its toggle off; it is put back on
        // silently, so this handler isn't entered again, and the list still closes.
        if (!toggle.isOn) toggle.SetIsOnWithoutNotify(true);
        int selected = -1;
        for (int i = 0; i < _items.Count; i++)
        {
            if (ReferenceEquals(_items[i].toggle, toggle)) { selected = i; break; }
        }
        // Hide empties _items while the rows live on until the end of the frame, so a late toggle
        // change finds no match and is ignored.
        if (selected < 0) return;
        // Raises onValueChanged only if the index differs from the current one.
        value = selected;
        Hide();
    }

    /// <summary>Closes the list (its objects go at the end of the frame).</summary>
    public virtual void Hide()
    {
        if (_list is not null && Object.IsAlive(_list)) Object.Destroy(_list);
        if (_blocker is not null && Object.IsAlive(_blocker)) Object.Destroy(_blocker);
        _list = null;
        _blocker = null;
        _items.Clear();
        // Returns the selection to the dropdown, since the row that may have held it is going
        // away.
        if (IsActive()) Select();
    }

    private void ImmediateDestroyDropdownList()
    {
        if (_list is not null && Object.IsAlive(_list)) Object.DestroyImmediate(_list);
        if (_blocker is not null && Object.IsAlive(_blocker)) Object.DestroyImmediate(_blocker);
        _list = null;
        _blocker = null;
        _items.Clear();
    }
}
