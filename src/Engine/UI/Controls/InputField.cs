/*
 * Edits a string with a caret, filters what goes into it and shows it through a Text component.
 * Selection or a click leads to ActivateInputField, which remembers the text and creates the
 * caret; while focused, OnUpdateSelected turns the frame's input into Insert, Backspace, Delete
 * and caret moves. Edits pass through SetText, which applies the limit and Validate, refreshes the
 * label and raises OnValueChanged. DeactivateInputField ends the edit and raises OnEndEdit.
 * CaretGraphic draws the caret by asking the field for CaretVisible and CaretRect, and the field
 * marks it dirty when either may have changed.
 */
using System.Text;

namespace Engine.UI;

/// <summary>
/// A text entry box. A click (or selection) focuses it; while focused it takes the frame's typed
/// characters ("\b" deletes before the caret, "\n" ends a single-line edit or breaks a multi-line one)
/// and the arrow, Home, End and Delete keys; Escape ends the edit and restores the text it started
/// with. <see cref="OnValueChanged"/> is raised on every change, <see cref="OnEndEdit"/> when editing ends.
/// The content type filters what may be typed; passwords and pins show asterisks.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }

    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }

    public sealed class SubmitEvent : UIEvent<string>;

    public sealed class OnChangeEvent : UIEvent<string>;

    /// <summary>Turns (text, caret index, typed character) into the character to insert, or '\0' to refuse it.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    private Text? _textComponent;
    private Graphic? _placeholder;
    private string _text = "";
    private int _characterLimit;
    private ContentType _contentType;
    private LineType _lineType;
    private char _asteriskChar = '*';
    private bool _readOnly;
    private float _caretBlinkRate = 0.85f;
    private int _caretWidth = 1;
    private Color _caretColor = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    private bool _restoreOriginalTextOnEscape = true;
    private SubmitEvent _onEndEdit = new();
    private OnChangeEvent _onValueChanged = new();

    /// <summary>
    /// State of the running edit, kept out of clones: a copy starts unfocused and makes its own
    /// caret object when first activated.
    /// </summary>
    [NotCloned] private bool _focused, _wasCanceled;
    /// <summary>
    /// The text as it was on activation, put back when the edit is cancelled.
    /// </summary>
    [NotCloned] private string _originalText = "";
    /// <summary>
    /// Index into _text of the character that follows the caret, so _text.Length means the end.
    /// </summary>
    [NotCloned] private int _caret;
    [NotCloned] private float _blinkStart;
    [NotCloned] private CaretGraphic? _caretGraphic;
    /// <summary>
    /// Scratch space for SetText, emptied before each use; it carries nothing between calls.
    /// </summary>
    [NotCloned] private readonly StringBuilder _sb = new();

    public OnValidateInput? ValidateInput { get; set; }

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Most characters the text may hold (0: no limit).</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            // A negative limit is stored as 0, meaning none. A text that is now too long is cut at
            // once, which raises OnValueChanged.
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text[.._characterLimit], true);
        }
    }

    public ContentType Content
    {
        get => _contentType;
        set
        {
            _contentType = value;
            // These types allow a single line only. The line type is set first, then the existing
            // text is passed through the new filter, which may shorten it and raise
            // OnValueChanged.
            if (value is ContentType.IntegerNumber or ContentType.DecimalNumber or ContentType.Pin or ContentType.Password)
                _lineType = LineType.SingleLine;
            SetText(_text, true);
        }
    }

    public LineType Lines { get => _lineType; set => _lineType = value; }

    public char AsteriskChar { get => _asteriskChar; set { _asteriskChar = value; UpdateLabel(); } }

    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }

    public float CaretBlinkRate { get => _caretBlinkRate; set => _caretBlinkRate = value; }

    public int CaretWidth { get => _caretWidth; set => _caretWidth = Math.Clamp(value, 1, 5); }

    public Color CaretColor { get => _caretColor; set => _caretColor = value; }

    public bool RestoreOriginalTextOnEscape { get => _restoreOriginalTextOnEscape; set => _restoreOriginalTextOnEscape = value; }

    public SubmitEvent OnEndEdit { get => _onEndEdit; set => _onEndEdit = value ?? new SubmitEvent(); }

    public OnChangeEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new OnChangeEvent(); }

    public bool IsFocused => _focused;

    public bool MultiLine => _lineType != LineType.SingleLine;

    /// <summary>Caret index in the text (0 to its length).</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            RestartBlink();
        }
    }

    private void SetText(string? value, bool send)
    {
        // Null is stored as an empty string, so _text is never null.
        value ??= "";
        string next;
        // Plain text without a custom validator needs no filtering, only cutting: with a limit of
        // 3, "abcd" becomes "abc".
        if (_contentType == ContentType.Standard && ValidateInput is null)
        {
            next = _characterLimit > 0 && value.Length > _characterLimit ? value[.._characterLimit] : value;
        }
        else
        {
            _sb.Clear();
            for (int i = 0; i < value.Length; i++)
            {
                if (_characterLimit > 0 && _sb.Length >= _characterLimit) break;
                // Each character is judged against what has been accepted so far, so refused ones
                // take no position and do not count towards the limit. As an IntegerNumber,
                // "a-1-2" becomes "-12": the first minus lands at position 0, the second at 2.
                char c = Validate(_sb.ToString(), _sb.Length, value[i]);
                if (c != '\0') _sb.Append(c);
            }
            next = _sb.ToString();
        }
        // Nothing is redrawn or raised when the filtered text equals the current one.
        if (next == _text) return;
        _text = next;
        // Clamped before the label and the listeners run, so neither sees a caret beyond the new
        // end.
        _caret = Math.Min(_caret, _text.Length);
        UpdateLabel();
        if (send) _onValueChanged.Invoke(_text);
    }

    private char Validate(string text, int pos, char c)
    {
        // A custom validator replaces the content type's rules entirely; '\0' means the character
        // is refused.
        if (ValidateInput is not null) return ValidateInput(text, pos, c);
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin:
                if (c is >= '0' and <= '9') return c;
                if (c == '-' && pos == 0 && !text.Contains('-') && _contentType == ContentType.IntegerNumber) return c;
                return '\0';
            case ContentType.DecimalNumber:
                if (c is >= '0' and <= '9') return c;
                if (c == '-' && pos == 0 && !text.Contains('-')) return c;
                if (c == '.' && !text.Contains('.')) return c;
                return '\0';
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c) ? c : '\0';
            case ContentType.Name:
                // A space is refused at the start and after another space, so "Ann  Lee" becomes
                // "Ann Lee".
                return char.IsLetter(c) || (c == ' ' && pos > 0 && text[pos - 1] != ' ') || c == '\'' ? c : '\0';
            case ContentType.EmailAddress:
                return char.IsLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c) ? c : '\0';
            default:
                return c;
        }
    }

    private bool IsMasked => _contentType is ContentType.Password or ContentType.Pin;

    private void UpdateLabel()
    {
        // Properties set before the field is attached are only stored; OnEnable shows them later.
        if (AttachedObject is null) return;
        if (_textComponent is not null && IsAlive(_textComponent))
        {
            // With rich text off, typed markup appears as ordinary characters.
            _textComponent.SupportRichText = false;
            // One asterisk per character keeps the mask as long as the text, so caret indices fit
            // both.
            _textComponent.Content = IsMasked ? new string(_asteriskChar, _text.Length) : _text;
        }
        if (_placeholder is not null && IsAlive(_placeholder)) _placeholder.Enabled = _text.Length == 0;
        _caretGraphic?.SetVerticesDirty();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // An edit still running is ended first, so OnEndEdit is raised even when the field is
        // disabled halfway.
        DeactivateInputField();
        base.OnDisable();
    }

    // ---- focus --------------------------------------------------------------------------------

    /// <summary>Starts editing: the caret goes to the end and the keyboard input comes here.</summary>
    public void ActivateInputField()
    {
        // Does nothing if already focused. That also stops recursion: the selection made below can
        // call OnSelect, which comes back here.
        if (_focused || !IsActiveAndEnabled || !IsInteractable() || _textComponent is null) return;
        _focused = true;
        _wasCanceled = false;
        _originalText = _text;
        _caret = _text.Length;
        RestartBlink();
        EnsureCaret();
        // Skipped while the event system is in the middle of a selection, which is the case when
        // OnSelect led here.
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject != GameObject && !es.AlreadySelecting)
            es.SetSelectedGameObject(GameObject);
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/> with the text.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before any event is raised, so a listener that calls this again finds the edit
        // over and OnEndEdit is not repeated.
        _focused = false;
        // Goes through the property, so a cancelled edit raises OnValueChanged for the restored
        // text and then OnEndEdit.
        if (_wasCanceled && _restoreOriginalTextOnEscape) Text = _originalText;
        _caretGraphic?.SetVerticesDirty();
        _onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
        // Must follow the activation, which puts the caret at the end of the text.
        if (_focused) CaretPosition = CharacterIndexAt(eventData.Position, eventData.PressEventCamera);
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!_focused) ActivateInputField();
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        string typed = Input.InputString;
        // Focus is tested on each turn, as a newline or a listener may end the edit; characters
        // left over from that frame are then dropped.
        for (int i = 0; i < typed.Length && _focused; i++)
        {
            char c = typed[i];
            if (c == '\b') Backspace();
            else if (c is '\n' or '\r')
            {
                // Only MultiLineNewline stores a break, with '\r' turned into '\n'. SingleLine and
                // MultiLineSubmit both end the edit.
                if (_lineType == LineType.MultiLineNewline) Insert('\n');
                else DeactivateInputField();
            }
            else if (c == '\u007f') Delete();
            else if (c >= ' ' || c == '\t') Insert(c);
        }
        if (_focused)
        {
            if (Input.GetKeyDown(KeyCode.Escape))
            {
                // Set before deactivating, which reads it to decide whether to restore the text.
                _wasCanceled = true;
                DeactivateInputField();
            }
            else if (Input.GetKeyDown(KeyCode.Delete)) Delete();
            else if (Input.GetKeyDown(KeyCode.LeftArrow)) CaretPosition = _caret - 1;
            else if (Input.GetKeyDown(KeyCode.RightArrow)) CaretPosition = _caret + 1;
            else if (Input.GetKeyDown(KeyCode.Home)) CaretPosition = 0;
            else if (Input.GetKeyDown(KeyCode.End)) CaretPosition = _text.Length;
        }
        _caretGraphic?.SetVerticesDirty();
        eventData.Use();
    }

    private void Insert(char c)
    {
        if (_readOnly) return;
        if (_characterLimit > 0 && _text.Length >= _characterLimit) return;
        // The validator sees only the text before the caret here; unless the text is plain,
        // SetText then filters the whole result again. Typing '-' in front of "-5" passes here,
        // but the second minus is dropped there and the text stays "-5".
        c = Validate(_text[.._caret], _caret, c);
        if (c == '\0') return;
        int at = _caret;
        // Moved ahead of SetText so that listeners of OnValueChanged see the caret after the new
        // character.
        _caret = at + 1;
        SetText(_text.Insert(at, c.ToString()), true);
        // Set once more, because filtering or a listener may have changed the length of the text.
        _caret = Math.Min(at + 1, _text.Length);
        RestartBlink();
    }

    private void Backspace()
    {
        if (_readOnly || _caret == 0) return;
        int at = _caret - 1;
        // A character outside the 16-bit range takes two chars, a high and a low surrogate. Both
        // are removed together, so half a pair is not left behind.
        if (at > 0 && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1])) at--;
        string next = _text.Remove(at, _caret - at);
        _caret = at;
        SetText(next, true);
        RestartBlink();
    }

    private void Delete()
    {
        if (_readOnly || _caret >= _text.Length) return;
        // Looks ahead for the same reason as Backspace looks back: a surrogate pair counts as 2.
        // The caret stays put, since the text after it moves up.
        int len = char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
        SetText(_text.Remove(_caret, len), true);
        RestartBlink();
    }

    private void RestartBlink()
    {
        // Restarting the phase makes the caret visible right after it moves, instead of possibly
        // vanishing in its hidden half.
        _blinkStart = Time.UnscaledTimeSinceStart;
        _caretGraphic?.SetVerticesDirty();
    }

    /// <summary>Whether the blinking caret is in its visible half now.</summary>
    internal bool CaretVisible
    {
        get
        {
            if (!_focused) return false;
            // A rate of 0 or less gives a steady caret and avoids the division below.
            if (_caretBlinkRate <= 0f) return true;
            // The rate is in blinks per second: 0.85 gives a period of about 1.18 s, with the
            // caret shown for the first 0.59 s.
            float period = 1f / _caretBlinkRate;
            return (Time.UnscaledTimeSinceStart - _blinkStart) % period < period * 0.5f;
        }
    }

    /// <summary>
    /// Compares what was last drawn with what should show now, so this check asks for a redraw only
    /// when the two differ.
    /// </summary>
    protected internal override void Update()
    {
        // Blinking needs a redraw when the caret switches on or off.
        if (_focused && _caretGraphic is not null && _caretGraphic.ShownState != CaretVisible) _caretGraphic.SetVerticesDirty();
    }

    private int CharacterIndexAt(Vector2 screen, Camera? cam)
    {
        // Without a text component or a usable position, the caret goes to the end.
        if (_textComponent is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(_textComponent.RectTransform, screen, cam, out var local))
            return _text.Length;
        var layout = _textComponent.Layout;
        var lines = layout.Lines;
        var chars = layout.Characters;
        if (lines.Length == 0) return 0;
        // Relies on lines running from top to bottom with y pointing up. The first line whose
        // lower edge is at or below the pointer wins, and a point below them all keeps the last
        // line.
        int line = lines.Length - 1;
        for (int i = 0; i < lines.Length; i++)
            if (local.y >= lines[i].Top - lines[i].Height) { line = i; break; }
        var l = lines[line];
        int end = l.FirstChar + l.CharCount;
        for (int i = l.FirstChar; i < end; i++)
        {
            var c = chars[i];
            // A click past the end of a line that ends in a newline puts the caret before the
            // break, not on the next line.
            if (c.CodePoint == '\n') return Math.Min(i, _text.Length);
            // The middle of a character decides the side: for one at x 10 with advance 8, a click
            // at 13 puts the caret before it and a click at 15 after it.
            if (local.x < c.Position.x + c.Advance * 0.5f) return Math.Min(i, _text.Length);
        }
        return Math.Min(end, _text.Length);
    }

    /// <summary>The caret's rectangle in the text component's local space.</summary>
    internal bool CaretRect(out Rect rect)
    {
        rect = default;
        if (_textComponent is null || !IsAlive(_textComponent)) return false;
        var layout = _textComponent.Layout;
        var chars = layout.Characters;
        var lines = layout.Lines;
        var r = _textComponent.RectTransform.Rect;
        float size = _textComponent.FontSize;
        // With nothing laid out there is no character to measure from, so the place comes from the
        // alignment, read as a 3 by 3 grid: the remainder picks the column, the quotient the row.
        // Value 4 gives 1 and 1, the centre. With font size 20 the caret is 24 high and its top
        // lies 12 above the middle.
        if (chars.Length == 0 || lines.Length == 0)
        {
            float x0 = ((int)_textComponent.Alignment % 3) switch { 0 => r.xMin, 1 => r.center.x, _ => r.xMax };
            float top = ((int)_textComponent.Alignment / 3) switch { 0 => r.yMax, 1 => r.center.y + size * 0.6f, _ => r.yMin + size * 1.2f };
            rect = new Rect(x0, top - size * 1.2f, _caretWidth, size * 1.2f);
            return true;
        }
        int index = Math.Min(_caret, chars.Length);
        TextCharInfo at;
        float x;
        if (index < chars.Length)
        {
            at = chars[index];
            x = at.Position.x;
        }
        else
        {
            at = chars[^1];
            // At the end of the text the caret follows the last character, or moves to the left
            // edge if that is a newline.
            x = at.CodePoint == '\n' ? r.xMin : at.Position.x + at.Advance;
            // After a final newline the caret belongs on the line below, provided the layout has
            // one.
            if (at.CodePoint == '\n' && at.Line + 1 < lines.Length) at.Line++;
        }
        var line = lines[Math.Min(at.Line, lines.Length - 1)];
        // The rectangle starts at the line's lower edge, since y points up.
        rect = new Rect(x, line.Top - line.Height, _caretWidth, line.Height);
        return true;
    }

    private void EnsureCaret()
    {
        // The caret object is made on first use and kept for later edits, unless it has been
        // destroyed.
        if (_caretGraphic is not null && IsAlive(_caretGraphic)) return;
        if (_textComponent is null) return;
        var go = GameObject.CreateWith<RectTransform>(Name + " Input Caret");
        var rt = (RectTransform)go.Transform;
        rt.SetParent(_textComponent.Transform.Parent ?? Transform, false);
        // Placed right after the text among its siblings so that it is drawn over it.
        rt.SetSiblingIndex(_textComponent.Transform.GetSiblingIndex() + 1);
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = Vector2.one;
        rt.SizeDelta = Vector2.zero;
        rt.AnchoredPosition = Vector2.zero;
        _caretGraphic = go.AddComponent<CaretGraphic>();
        _caretGraphic.Field = this;
        // Keeps the caret from catching clicks meant for the field.
        _caretGraphic.RaycastTarget = false;
    }

    protected internal override void OnDestroy()
    {
        // The caret sits beside the text component, which need not be below this field, so it is
        // removed explicitly.
        if (_caretGraphic is not null) Destroy(_caretGraphic.GameObject);
    }

    protected internal override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        // New event objects keep the clone's listeners apart from the source's; only the
        // persistent ones are copied over.
        _onEndEdit = new SubmitEvent();
        _onValueChanged = new OnChangeEvent();
        if (source is InputField f)
        {
            _onEndEdit.CopyPersistentFrom(f._onEndEdit, map);
            _onValueChanged.CopyPersistentFrom(f._onValueChanged, map);
        }
    }
}

/// <summary>Draws an input field's caret over its text.</summary>
internal sealed class CaretGraphic : Graphic
{
    internal InputField? Field;
    /// <summary>
    /// Whether the last mesh contained the caret; the field's Update compares it with CaretVisible.
    /// </summary>
    internal bool ShownState;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // Cleared first, so that each early return below is recorded as a hidden caret.
        ShownState = false;
        var f = Field;
        if (f is null || !IsAlive(f) || !f.CaretVisible || f.TextComponent is null || !f.CaretRect(out var r)) return;
        // The caret rectangle is in the text's space; bring it into ours.
        var text = f.TextComponent.Transform;
        // Goes from the text's space to world space and from there into this object's space, as
        // the two rectangles may differ in position and size.
        var toLocal = Transform.WorldToLocalMatrix * text.LocalToWorldMatrix;
        var a = toLocal.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0f));
        var b = toLocal.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0f));
        vh.AddRect(Rect.MinMaxRect(a.x, a.y, b.x, b.y), f.CaretColor, new Rect(0f, 0f, 1f, 1f));
        ShownState = true;
    }
}
