/*
 * Keeps a list of options and a chosen index, mirrors the choice in a caption, and builds a
 * temporary pop-up list to change it. Clicks and submits reach Show, which clones the template and
 * its item, then adds the blocker. A toggled item reaches OnSelectItem, which sets Value and calls
 * Hide; the blocker, a cancel and disabling also end in Hide. The open list lives in _list,
 * _blocker and _items, which Show fills and Hide clears, and an item's position in _items is its
 * option index.
 */
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// A caption that opens a list of options. <see cref="Show"/> clones the (inactive) template under the
/// dropdown, fills one item per option from the template's item (the object with a toggle), gives the
/// list its own canvas above everything and puts a full-screen blocker under it that closes the list
/// when clicked outside. Choosing an item sets <see cref="Value"/> (0-based) and hides the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text) => Text = text;
        public OptionData(Sprite? image) => Image = image;
        public OptionData(string text, Sprite? image)
        {
            Text = text;
            Image = image;
        }

        public string Text { get; set; } = "";
        public Sprite? Image { get; set; }
    }

    public sealed class DropdownEvent : UIEvent<int>;

    /// <summary>Sorting order of an open list (the blocker sits one below).</summary>
    public const int ListSortingOrder = 30000;

    private RectTransform? _template;
    private Text? _captionText, _itemText;
    private Image? _captionImage, _itemImage;
    private List<OptionData> _options = new();
    private int _value;
    private DropdownEvent _onValueChanged = new();

    /// <summary>
    /// State of the open list, owned by this instance: Hide destroys both objects, so a clone must
    /// not take them over.
    /// </summary>
    [NotCloned] private GameObject? _list, _blocker;
    [NotCloned] private readonly List<Toggle> _items = new();

    public RectTransform? Template { get => _template; set => _template = value; }
    public Text? CaptionText { get => _captionText; set { _captionText = value; RefreshShownValue(); } }
    public Image? CaptionImage { get => _captionImage; set { _captionImage = value; RefreshShownValue(); } }
    public Text? ItemText { get => _itemText; set => _itemText = value; }
    public Image? ItemImage { get => _itemImage; set => _itemImage = value; }

    public List<OptionData> Options
    {
        get => _options;
        set
        {
            // The list is kept by reference. After changing it in place, call RefreshShownValue,
            // since nothing here notices such edits.
            _options = value ?? new List<OptionData>();
            RefreshShownValue();
        }
    }

    public DropdownEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new DropdownEvent(); }

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>Whether the list is shown.</summary>
    public bool IsExpanded => _list is not null && IsAlive(_list);

    private void Set(int value, bool send)
    {
        // Out-of-range values are clamped: with 3 options, 7 becomes 2 and -1 becomes 0. With no
        // options the value is 0.
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        // Choosing the current value again neither redraws the caption nor raises the event.
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (send) _onValueChanged.Invoke(_value);
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        if (AttachedObject is null) return;
        // Replacing Options leaves _value as it was, so it may lie past the end of a shorter list;
        // the caption is then blanked instead of the lookup failing.
        var data = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (_captionText is not null && IsAlive(_captionText)) _captionText.Content = data?.Text ?? "";
        if (_captionImage is not null && IsAlive(_captionImage))
        {
            _captionImage.Sprite = data?.Image;
            _captionImage.Enabled = data?.Image is not null;
        }
    }

    public void AddOptions(List<OptionData> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(List<string> options)
    {
        foreach (var s in options) _options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> options)
    {
        foreach (var s in options) _options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        // Written directly rather than through Set, so clearing does not raise OnValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    protected internal override void Start()
    {
        // The template only serves as a source for clones and must not be visible itself.
        if (_template is not null && IsAlive(_template)) _template.GameObject.SetActive(false);
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Show();

    public void OnSubmit(BaseEventData eventData) => Show();

    public void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (nothing when it is open, the dropdown is not interactable or the template is unusable).</summary>
    public virtual void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        if (_template is null || !IsAlive(_template))
        {
            EngineLog.Error($"dropdown '{Name}' has no template", this);
            return;
        }
        // Inactive objects are included because the template is normally switched off. A toggle on
        // the template's root is refused, as the item has to be a child that can be repeated
        // inside the list.
        var itemToggle = _template.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemToggle is null || itemToggle.GameObject == _template.GameObject)
        {
            EngineLog.Error($"dropdown '{Name}': the template needs an item (a child with a toggle)", this);
            return;
        }
        var rootCanvas = Canvas.FindCanvasAbove(Transform)?.RootCanvas;
        if (rootCanvas is null) return;

        // The label and image are remembered as name paths below the item, so the matching objects
        // can be found again in each copy. With the item at Content/Item and its label in a child
        // called Label, itemPath is "Content/Item" and itemTextPath is "Label".
        string? itemTextPath = PathBelow(itemToggle.Transform, _itemText?.Transform);
        string? itemImagePath = PathBelow(itemToggle.Transform, _itemImage?.Transform);
        string itemPath = PathBelow(_template, itemToggle.Transform) ?? "";

        // Switched on only while it is cloned, so that the list starts out active, then hidden
        // again.
        _template.GameObject.SetActive(true);
        var list = Instantiate(_template.GameObject, _template.Parent, false);
        _template.GameObject.SetActive(false);
        list.Name = "Dropdown List";
        _list = list;
        var listCanvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = ListSortingOrder;
        if (list.GetComponent<GraphicRaycaster>() is null) list.AddComponent<GraphicRaycaster>();

        // Falls back to the first toggle in the list if the path leads nowhere.
        var itemTemplate = list.Transform.Find(itemPath) is { } found ? found.GameObject : list.GetComponentInChildren<Toggle>(true)!.GameObject;
        var itemRect = (RectTransform)itemTemplate.Transform;
        var content = itemRect.Parent as RectTransform;
        // Height and start position are read once from the item template and place every copy:
        // with height 20 and start y -10, the items sit at -10, -30 and -50.
        float itemHeight = itemRect.Rect.height;
        var start = itemRect.AnchoredPosition;
        _items.Clear();
        for (int i = 0; i < _options.Count; i++)
        {
            var item = Instantiate(itemTemplate, itemTemplate.Transform.Parent, false);
            item.SetActive(true);
            item.Name = "Item " + i + ": " + _options[i].Text;
            ((RectTransform)item.Transform).AnchoredPosition = new Vector2(start.x, start.y - i * itemHeight);
            var toggle = item.GetComponent<Toggle>()!;
            // Marks the current option silently, and before the listener is added below, so
            // opening the list never counts as a choice.
            toggle.SetIsOnWithoutNotify(i == _value);
            if (itemTextPath is not null && item.Transform.Find(itemTextPath)?.GameObject.GetComponent<Text>() is { } t) t.Content = _options[i].Text;
            if (itemImagePath is not null && item.Transform.Find(itemImagePath)?.GameObject.GetComponent<Image>() is { } img)
            {
                img.Sprite = _options[i].Image;
                img.Enabled = _options[i].Image is not null;
            }
            // The variable is declared inside the loop, so each listener captures its own toggle.
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(toggle));
            _items.Add(toggle);
        }
        // Hidden once the copies exist, so that only real options show.
        itemTemplate.SetActive(false);
        if (content is not null)
        {
            var sd = content.SizeDelta;
            // Extra is the content's height beyond one item, such as padding. With 20-high items,
            // a 28-high content and 5 options, extra is 8 and the size grows by 100 + 8 - 28 = 80,
            // giving 108.
            float extra = content.Rect.height - itemHeight;
            content.SizeDelta = new Vector2(sd.x, sd.y + (itemHeight * _options.Count + extra - content.Rect.height));
        }

        _blocker = CreateBlocker(rootCanvas);
    }

    /// <summary>
    /// Returns the names from below root down to t, joined by slashes: "" when t is root itself,
    /// null when t is missing or lies outside root.
    /// </summary>
    private static string? PathBelow(Transform root, Transform? t)
    {
        if (t is null) return null;
        if (t == root) return "";
        var parts = new List<string>();
        for (var p = t; p is not null && p != root; p = p.Parent) parts.Insert(0, p.GameObject.Name);
        return t.IsChildOf(root) ? string.Join("/", parts) : null;
    }

    /// <summary>
    /// Stretches an invisible button over the root canvas. Its sorting order is one below the
    /// list's, so items stay clickable while a click anywhere else lands here and calls Hide.
    /// </summary>
    private GameObject CreateBlocker(Canvas rootCanvas)
    {
        var go = GameObject.CreateWith<RectTransform>("Blocker");
        var rt = (RectTransform)go.Transform;
        rt.SetParent(rootCanvas.Transform, false);
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = Vector2.one;
        rt.SizeDelta = Vector2.zero;
        rt.AnchoredPosition = Vector2.zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder - 1;
        go.AddComponent<GraphicRaycaster>();
        var img = go.AddComponent<Image>();
        // Fully transparent: the image is there to receive the clicks, not to be seen.
        img.Color = Color.clear;
        var button = go.AddComponent<Button>();
        button.TransitionMode = Transition.None;
        button.OnClick.AddListener(Hide);
        return go;
    }

    private void OnSelectItem(Toggle toggle)
    {
        // Clicking the option already chosen switches its toggle off. It is switched back on
        // without raising the event, which would call this method again; Value then sees no change
        // and the list just closes.
        if (!toggle.IsOn) toggle.SetIsOnWithoutNotify(true);
        int index = _items.IndexOf(toggle);
        // Listeners of OnValueChanged run here, while the list is still open.
        if (index >= 0) Value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        // Can be called with no list open, since missing or destroyed objects are skipped. The
        // fields are cleared at once, so IsExpanded is false straight after.
        if (_list is not null && IsAlive(_list)) Destroy(_list);
        if (_blocker is not null && IsAlive(_blocker)) Destroy(_blocker);
        _list = _blocker = null;
        _items.Clear();
        // Gives the selection back to the dropdown, as it may have been on an item that is going
        // away.
        if (AttachedObject is not null && IsActiveAndEnabled) Select();
    }

    protected internal override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        _onValueChanged = new DropdownEvent();
        if (source is Dropdown d)
        {
            _onValueChanged.CopyPersistentFrom(d._onValueChanged, map);
            _options = new List<OptionData>(d._options.Count);
            // OptionData is a mutable class, so each entry is rebuilt; editing an option of the
            // clone leaves the source's alone. The sprites are shared.
            foreach (var o in d._options) _options.Add(new OptionData(o.Text, o.Image));
        }
    }
}
