/*
 * Runs a one-line edit session over _text. Selection, a left click or a submit calls
 * ActivateInputField; from then on OnUpdateSelected reads the keyboard and sends edits through
 * Replace, while assignments from code go through SetText. Validate filters characters on both
 * paths, and both refresh the label and raise onValueChanged, except for SetTextWithoutNotify.
 * LateUpdate compares caret, anchor and text with what was last drawn and moves the two mark
 * images when they differ. DeactivateInputField ends the session on Enter, Escape or deselection;
 * disabling the component ends it without onEndEdit.
 */
using System.Text;

namespace Critterfold.Engine.UI;

/// <summary>
/// A one-line text field. Selecting it (click or navigation) starts editing with the caret at the end;
/// typed characters go in at the caret, replacing the selection, filtered by the content type and cut at
/// the character limit; Backspace and Delete remove, arrows, Home and End move the caret (with Shift
/// they select), Ctrl+A selects all. Enter submits and ends the edit, Escape restores the text from
/// before the edit. The text graphic shows the text (masked for passwords and PINs); the placeholder
/// shows while it is empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8 }

    [SerializeField] private Graphic? _textComponent;
    [SerializeField] private Graphic? _placeholder;
    [SerializeField] private ContentType _contentType;
    [SerializeField] private int _characterLimit;
    [SerializeField] private char _asteriskChar = '*';
    [SerializeField] private bool _readOnly;
    [SerializeField] private string _text = "";
    [SerializeField] private UiEvent<string> _onValueChanged = new();
    [SerializeField] private UiEvent<string> _onEndEdit = new();
    [SerializeField] private UiEvent<string> _onSubmit = new();
    [SerializeField] private UiEvent<string> _onSelect = new();
    [SerializeField] private Color _caretColor = new(0.18f, 0.16f, 0.31f, 1f);
    [SerializeField] private Color _selectionColor = new(0.66f, 0.81f, 1f, 0.55f);
    /// <summary>
    /// Full on-off cycles per second: at 0.85 LateUpdate shows the caret for about 0.59 s, then
    /// hides it for as long.
    /// </summary>
    [SerializeField] private float _caretBlinkRate = 0.85f;
    [SerializeField] private int _caretWidth = 3;

    /// <summary>
    /// Made by EnsureCaret as children of the text component's object, so they can die with it and
    /// are then made again.
    /// </summary>
    private Image? _caretImage, _selectionImage;
    /// <summary>
    /// What PlaceCaret last drew. A caret index is never -1, so that value forces a new placement.
    /// </summary>
    private int _shownCaret = -1, _shownAnchor = -1;
    private string? _shownText;
    private float _blinkStart;

    /// <summary>
    /// Both stay within 0 and the text length. They are equal when nothing is selected, and the
    /// anchor may lie on either side of the caret.
    /// </summary>
    private int _caret, _anchor;
    /// <summary>
    /// Taken when an edit starts, and put back by Escape.
    /// </summary>
    private string _originalText = "";
    private bool _focused;
    /// <summary>
    /// Scratch buffer shared by SetText and Insert and handed to Validate. An override of Validate
    /// must not set the text, since that would clear the buffer while it is being read.
    /// </summary>
    private readonly StringBuilder _edit = new();

    public Graphic? textComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    public Graphic? placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }
    /// <summary>
    /// Assigning the text to itself runs it through the new filter: "a1b2" becomes "12" under
    /// IntegerNumber.
    /// </summary>
    public ContentType contentType { get => _contentType; set { _contentType = value; text = _text; } }
    /// <summary>Most characters allowed (0 = no limit).</summary>
    public int characterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); text = _text; } }
    public char asteriskChar { get => _asteriskChar; set { _asteriskChar = value; UpdateLabel(); } }
    public bool readOnly { get => _readOnly; set => _readOnly = value; }
    public UiEvent<string> onValueChanged { get => _onValueChanged; set { _onValueChanged = value ?? new(); _onValueChanged.owner = this; } }
    /// <summary>Raised when an edit ends (submitted, cancelled or deselected) with the text then.</summary>
    public UiEvent<string> onEndEdit { get => _onEndEdit; set { _onEndEdit = value ?? new(); _onEndEdit.owner = this; } }
    public UiEvent<string> onSubmit { get => _onSubmit; set { _onSubmit = value ?? new(); _onSubmit.owner = this; } }
    /// <summary>Raised when an edit starts.</summary>
    public UiEvent<string> onSelect { get => _onSelect; set { _onSelect = value ?? new(); _onSelect.owner = this; } }

    public bool isFocused => _focused;

    public Color caretColor { get => _caretColor; set => _caretColor = value; }
    public Color selectionColor { get => _selectionColor; set => _selectionColor = value; }
    /// <summary>Blinks per second (0: always shown).</summary>
    public float caretBlinkRate { get => _caretBlinkRate; set => _caretBlinkRate = Math.Max(0f, value); }
    public int caretWidth { get => _caretWidth; set => _caretWidth = Math.Max(1, value); }

    /// <summary>The caret's and the selection's graphics (made the first time the field is edited).</summary>
    public Image? caretGraphic => _caretImage;
    public Image? selectionGraphic => _selectionImage;

    /// <summary>The text; setting it filters it like typing and keeps the caret inside.</summary>
    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Caret index in the text (the moving end of the selection).</summary>
    public int caretPosition
    {
        get => _caret;
        // Moving the caret from code also drops the selection; selectionFocusPosition moves the
        // caret alone.
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); }
    }

    /// <summary>The fixed end of the selection.</summary>
    public int selectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    public int selectionFocusPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }
    public string selectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        _edit.Clear();
        foreach (char c in value)
        {
            // The limit counts accepted characters, not those offered: with a limit of 3,
            // "1a2b3c4" as an integer becomes "123".
            if (_characterLimit > 0 && _edit.Length >= _characterLimit) break;
            // Each character is judged as if typed at the end of what was accepted so far, so
            // "1-2" as an integer loses its minus and becomes "12".
            char v = Validate(_edit, _edit.Length, c);
            if (v != '\0') _edit.Append(v);
        }
        string next = _edit.ToString();
        // Compared after filtering, so input that filters down to the current text raises no
        // event.
        if (next == _text) return;
        _text = next;
        // Clamped before the label and the listeners run, because both may lead to code that
        // indexes the text with them.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        // Comes last so that a listener sees finished state and may set the text again.
        if (notify) _onValueChanged.Invoke(_text);
    }

    protected override void Awake()
    {
        base.Awake();
        _onValueChanged.owner = _onEndEdit.owner = _onSubmit.owner = _onSelect.owner = this;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Clearing the flag directly skips onEndEdit, and a deselect that follows finds no edit to
        // end.
        _focused = false;
        HideCaret();
        base.OnDisable();
    }

    // ---- caret and selection ----

    protected override void LateUpdate()
    {
        // EnsureCaret and PlaceCaret use the text component without checking it, so they depend on
        // this test.
        if (!_focused || _textComponent is null || _textComponent._destroyed) { HideCaret(); return; }
        EnsureCaret();
        // The text is compared too because Delete changes it without moving the caret, and centred
        // or right-aligned text then shifts. Strings are immutable, so a reference test catches
        // every change without comparing characters.
        if (_shownCaret != _caret || _shownAnchor != _anchor || !ReferenceEquals(_shownText, _text))
        {
            PlaceCaret();
            // Zero elapsed time falls in the shown half of the blink, so the caret stays visible
            // while typing.
            _blinkStart = Time.unscaledTime;
        }
        // Shown right after each change, then blinking.
        bool on = _caretBlinkRate <= 0f || (Time.unscaledTime - _blinkStart) * _caretBlinkRate * 2f % 2f < 1f;
        // The caret shows only without a selection and the selection mark only with one.
        _caretImage!.CrossFadeAlpha(on && SelectionEmpty ? 1f : 0f, 0f, true);
        _selectionImage!.CrossFadeAlpha(SelectionEmpty ? 0f : 1f, 0f, true);
    }

    private void EnsureCaret()
    {
        if (_caretImage.IsAlive() && _selectionImage.IsAlive()) return;
        var parent = _textComponent!.transform;
        _selectionImage = NewMark(parent, "Selection", new Vector2(0f, 0.5f));
        _caretImage = NewMark(parent, "Caret", new Vector2(0.5f, 0.5f));
        // Makes LateUpdate place the new marks in the same call.
        _shownCaret = -1;
    }

    private static Image NewMark(Transform parent, string name, Vector2 pivot)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        // Anchoring to the middle of the left edge makes anchoredPosition.X the distance from that
        // edge, which is what CaretX returns.
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        rt.pivot = pivot;
        var image = go.AddComponent<Image>();
        // Otherwise the mark could take pointer hits meant for the field.
        image.raycastTarget = false;
        // Starts transparent; LateUpdate decides which mark shows.
        image.CrossFadeAlpha(0f, 0f, true);
        return image;
    }

    private void HideCaret()
    {
        if (_caretImage.IsAlive()) _caretImage!.CrossFadeAlpha(0f, 0f, true);
        if (_selectionImage.IsAlive()) _selectionImage!.CrossFadeAlpha(0f, 0f, true);
        _shownCaret = -1;
    }

    /// <summary>The x of a text position in the text graphic's rectangle, from its left edge (as the label lays the text out on one line).</summary>
    protected virtual float CaretX(int index)
    {
        // The mask has one character per text character, so an index means the same place in both.
        string shown = _contentType is ContentType.Password or ContentType.Pin ? new string(_asteriskChar, _text.Length) : _text;
        float prefix = Measure(shown.Substring(0, Math.Clamp(index, 0, shown.Length)));
        float full = Measure(shown);
        var r = _textComponent!.rectTransform.rect;
        var align = _textComponent switch { Text t => t.alignment, RichTextLabel l => l.alignment, _ => TextAnchor.MiddleLeft };
        // The remainder 0, 1 or 2 puts none, half or all of the free width before the text. In a
        // 200 wide rectangle, centred text 80 wide starts at 60, so a caret after a 30 wide prefix
        // sits at 90.
        return (r.width - full) * ((int)align % 3 * 0.5f) + prefix;
    }

    /// <summary>
    /// Infinite width keeps the measured text from wrapping. For other graphic types the width
    /// counts as 0, so the caret does not move with the index.
    /// </summary>
    private float Measure(string s) => s.Length == 0 ? 0f : _textComponent switch
    {
        Text t => t.GetPreferredValues(s, float.PositiveInfinity).X,
        RichTextLabel l => l.GetPreferredValues(s, float.PositiveInfinity, float.PositiveInfinity).X,
        _ => 0f,
    };

    private void PlaceCaret()
    {
        // Recorded for the comparison in LateUpdate, which calls this again only after one of the
        // three changes.
        _shownCaret = _caret;
        _shownAnchor = _anchor;
        _shownText = _text;
        var height = _textComponent!.rectTransform.rect.height * 0.8f;
        var caret = _caretImage!.rectTransform;
        caret.sizeDelta = new Vector2(_caretWidth, height);
        caret.anchoredPosition = new Vector2(CaretX(_caret), 0f);
        _caretImage.color = _caretColor;
        var sel = _selectionImage!.rectTransform;
        // Ordering the two ends keeps the width from going negative when the selection was made
        // leftwards. The mark's pivot is on its left edge, so it grows right from a.
        float a = CaretX(Math.Min(_caret, _anchor)), b = CaretX(Math.Max(_caret, _anchor));
        sel.sizeDelta = new Vector2(b - a, height);
        sel.anchoredPosition = new Vector2(a, 0f);
        _selectionImage.color = _selectionColor;
    }

    /// <summary>Starts editing.</summary>
    public void ActivateInputField()
    {
        // A click on a field already being edited stops here, so the caret, the saved text and
        // onSelect are left alone.
        if (_focused || !isActiveAndEnabled || !IsInteractable()) return;
        _focused = true;
        // Saved before onSelect is raised, so Escape also undoes what a listener changes there.
        _originalText = _text;
        _caret = _anchor = _text.Length;
        _onSelect.Invoke(_text);
    }

    /// <summary>Ends editing (raising <see cref="onEndEdit"/>).</summary>
    public void DeactivateInputField()
    {
        // Makes ending idempotent: after Enter has ended the edit, the later deselect raises no
        // second onEndEdit.
        if (!_focused) return;
        // Cleared before the event, so a listener that deactivates the field again does not
        // re-enter.
        _focused = false;
        _anchor = _caret;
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

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        // Reopens a field that is still selected after Enter ended its edit.
        if (!_focused) ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        // The event stays unused here, so a selected field that is not being edited does not hold
        // on to the keys.
        if (!_focused) return;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Cancelled: the text from before the edit comes back.
            SetText(_originalText, true);
            // Runs after the text is restored, so onEndEdit carries the restored text. The return
            // below also drops characters typed in this frame.
            DeactivateInputField();
            eventData.Use();
            return;
        }
        // At most one key of this chain acts per frame. Without Shift an arrow collapses a
        // selection to its edge instead of stepping: with 2 to 5 selected, Left goes to 2 and
        // Right to 5.
        if (ctrl && Input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; }
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(SelectionEmpty || shift ? _caret - 1 : Math.Min(_caret, _anchor), shift);
        else if (Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(SelectionEmpty || shift ? _caret + 1 : Math.Max(_caret, _anchor), shift);
        else if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        else if (Input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);
        else if (Input.GetKeyDown(KeyCode.Delete) && !_readOnly) ForwardDelete();

        string typed = Input.inputString;
        // Focus is tested for each character because Enter or a listener can end the edit midway;
        // the remaining characters are then dropped.
        for (int i = 0; i < typed.Length && _focused; i++)
        {
            char c = typed[i];
            if (c == '\b') { if (!_readOnly) Backspace(); }
            else if (c == '\n' || c == '\r')
            {
                // Raised before the edit ends, so listeners get onSubmit first and onEndEdit
                // second.
                _onSubmit.Invoke(_text);
                DeactivateInputField();
            }
            else if (!ctrl && !_readOnly && !char.IsControl(c)) Insert(c);
        }
        // Keys used here do not navigate or submit elsewhere.
        eventData.Use();
    }

    private bool SelectionEmpty => _caret == _anchor;

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    /// <summary>
    /// Typing and deletion all change the text here. The range must lie inside the text, or Remove
    /// throws.
    /// </summary>
    private void Replace(int start, int length, string with)
    {
        string next = _text.Remove(start, length).Insert(start, with);
        // Set before the equality test, so typing "a" over a selected "a" still clears the
        // selection although no event follows.
        _caret = _anchor = start + with.Length;
        if (next == _text) return;
        _text = next;
        UpdateLabel();
        _onValueChanged.Invoke(_text);
    }

    private void DeleteSelection() => Replace(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor), "");

    private void Backspace()
    {
        if (!SelectionEmpty) DeleteSelection();
        else if (_caret > 0) Replace(_caret - 1, 1, "");
    }

    private void ForwardDelete()
    {
        if (!SelectionEmpty) DeleteSelection();
        else if (_caret < _text.Length) Replace(_caret, 1, "");
    }

    private void Insert(char c)
    {
        int start = Math.Min(_caret, _anchor), length = Math.Abs(_caret - _anchor);
        // Selected characters free their room: at a limit of 5, a full "hello" refuses a
        // character, but with two selected 5 - 2 = 3 leaves space.
        if (_characterLimit > 0 && _text.Length - length >= _characterLimit) return;
        // Validate must see the text without the selection; that way a new '.' can replace the
        // selected one in "1.5".
        _edit.Clear().Append(_text).Remove(start, length);
        char v = Validate(_edit, start, c);
        if (v == '\0') return;
        // Inserts the returned character, which may differ from the typed one, such as '.' for ','
        // in a decimal.
        Replace(start, length, v.ToString());
    }

    /// <summary>The character to put at <paramref name="pos"/> in <paramref name="text"/>, or '\0' to refuse it.</summary>
    protected virtual char Validate(StringBuilder text, int pos, char ch)
    {
        // The position is where the character would go and may be in the middle of the text, so
        // some rules look at the neighbour on each side.
        switch (_contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin:
                // In "-5" a digit at position 0 is refused, since it would give "3-5".
                if (char.IsAsciiDigit(ch)) return MinusBeforeCaret(text, pos) ? '\0' : ch;
                return ch == '-' && _contentType == ContentType.IntegerNumber && pos == 0 && !Contains(text, '-') ? ch : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return MinusBeforeCaret(text, pos) ? '\0' : ch;
                if (ch == '-') return pos == 0 && !Contains(text, '-') ? ch : '\0';
                // A comma is stored as a point, so "1,5" becomes "1.5", and a second separator of
                // either kind is refused.
                if (ch == '.' || ch == ',') return !Contains(text, '.') && !MinusBeforeCaret(text, pos) ? '.' : '\0';
                return '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case ContentType.Name:
                if (char.IsLetter(ch))
                {
                    // Each word starts upper case, the rest lower case.
                    bool wordStart = pos == 0 || text[pos - 1] == ' ';
                    return wordStart ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                }
                // One apostrophe per text, and only directly after a character other than a space.
                if (ch == '\'') return pos > 0 && text[pos - 1] != ' ' && text[pos - 1] != '\'' && !Contains(text, '\'') ? ch : '\0';
                // Refuses a leading space and one next to another space on either side.
                if (ch == ' ') return pos > 0 && text[pos - 1] != ' ' && (pos >= text.Length || text[pos] != ' ') ? ch : '\0';
                return '\0';
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@') return Contains(text, '@') ? '\0' : ch;
                if ("!#$%&'*+-/=?^_`{|}~".Contains(ch)) return ch;
                // A dot may not come first or stand beside another dot.
                if (ch == '.') return pos > 0 && text[pos - 1] != '.' && (pos >= text.Length || text[pos] != '.') ? ch : '\0';
                return '\0';
            // Standard, Autocorrected and Password take anything but control characters.
            default:
                return char.IsControl(ch) ? '\0' : ch;
        }
    }

    private static bool Contains(StringBuilder text, char c)
    {
        for (int i = 0; i < text.Length; i++) if (text[i] == c) return true;
        return false;
    }

    // Nothing goes in front of a leading minus sign.
    private static bool MinusBeforeCaret(StringBuilder text, int pos) => pos == 0 && text.Length > 0 && text[0] == '-';

    /// <summary>Shows the text (masked for passwords and PINs) and the placeholder while empty.</summary>
    protected virtual void UpdateLabel()
    {
        string shown = _contentType is ContentType.Password or ContentType.Pin ? new string(_asteriskChar, _text.Length) : _text;
        // A missing, destroyed or other kind of graphic is passed over, while the placeholder
        // below is still updated.
        switch (_textComponent)
        {
            case Text t when !t._destroyed: t.text = shown; break;
            case RichTextLabel r when !r._destroyed: r.text = shown; break;
        }
        if (_placeholder is { _destroyed: false } p) p.enabled = _text.Length == 0;
    }
}
