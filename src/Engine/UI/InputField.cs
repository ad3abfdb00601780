using System.Globalization;
using System.Text;

namespace GameShell.Engine.UI;

/// <summary>
/// A single-line text box: a press on it gives it the selection and starts editing; typed characters are
/// appended (filtered by the content type and the character limit), Backspace deletes, Return ends the edit,
/// Escape restores the text it had when editing began. A press elsewhere also ends the edit. Text pasted from
/// the clipboard is taken as typed. What the system's input method is composing shows at the caret until it
/// is committed (and arrives as typed text), and the input method places its candidates under the field.
/// A character here is what a reader sees as one (a text element): an emoji with its skin tone or joined
/// parts, a letter with its accents, an ideograph outside the Basic Multilingual Plane. The limit counts
/// those, Backspace removes one whole, and the text never holds half of one.
/// </summary>
public sealed class InputField : Behaviour, IPointerDownHandler, ISelectHandler, IDeselectHandler
{
    private const float CaretBlinkSeconds = 0.5f;

    [Serialized] private string _text = string.Empty;
    [Serialized] private Label? _textComponent;
    [Serialized] private Graphic? _placeholder;
    [Serialized] private int _characterLimit;
    [Serialized] private InputContentType _contentType;
    [Serialized] private bool _readOnly;

    private string _textAtFocus = string.Empty;
    private string _composition = string.Empty;
    private float _blink;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public Label? TextComponent { get => _textComponent; set { _textComponent = value; UpdateDisplay(); } }
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; UpdateDisplay(); } }
    /// <summary>The most characters (text elements) the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set { _characterLimit = value; Text = _text; } }
    public InputContentType ContentType { get => _contentType; set { _contentType = value; UpdateDisplay(); } }
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }
    public bool IsFocused { get; private set; }

    /// <summary>The text; setting it trims it to the limit, updates the display and raises the value-changed event.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_characterLimit > 0 && CharacterCount(value) > _characterLimit) value = new StringInfo(value).SubstringByTextElements(0, _characterLimit);
            if (value == _text) { UpdateDisplay(); return; }
            _text = value;
            UpdateDisplay();
            OnValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = value ?? string.Empty;
        UpdateDisplay();
    }

    /// <summary>Starts editing (as a press on the field would).</summary>
    public void ActivateInputField()
    {
        if (EventSystem.Current is { } events) events.SetSelected(SceneObject);
        else Focus();
    }

    /// <summary>Ends editing and raises the end-edit event.</summary>
    public void DeactivateInputField()
    {
        if (EventSystem.Current is { } events && events.CurrentSelected == SceneObject) events.SetSelected(null);
        else Unfocus();
    }

    public void OnPointerDown(PointerEventData eventData) { } // makes a press on the field reach it, so it takes the selection

    public void OnSelect(PointerEventData eventData) => Focus();

    public void OnDeselect(PointerEventData eventData) => Unfocus();

    private void Focus()
    {
        if (IsFocused || _readOnly) return;
        IsFocused = true;
        _textAtFocus = _text;
        _blink = 0;
        UpdateDisplay();
    }

    private void Unfocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _composition = string.Empty;
        if (EngineRuntime.HasCurrent) Input.SetTextInputArea(null, 0);
        UpdateDisplay();
        OnEndEdit.Invoke(_text);
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        // Text and keys in the order they were typed: "ab", Backspace, "c" inside one frame gives "ac".
        var text = _text;
        // While the input method composes, the keys are its own (Backspace edits the composition, Return commits it).
        bool composing = _composition.Length > 0;
        foreach (var e in Input.Events)
        {
            if (e.Kind is InputEventKind.Character or InputEventKind.Paste) text = WithTyped(text, e.Text!);
            else if (e.Kind != InputEventKind.KeyDown || composing) continue;
            else if (e.Key == KeyCode.Backspace && text.Length > 0) text = text[..StringInfo.ParseCombiningCharacters(text)[^1]];
            else if (e.Key == KeyCode.Escape)
            {
                Text = _textAtFocus;
                DeactivateInputField();
                return;
            }
            else if (e.Key == KeyCode.Return)
            {
                Text = text;
                DeactivateInputField();
                return;
            }
        }
        _composition = Input.CompositionString;
        // Most frames type nothing: the setter's limit check and display refresh are only for a changed text.
        if (text != _text) Text = text;
        _blink += Clock.UnscaledDeltaTime;
        if (_blink >= 2 * CaretBlinkSeconds) _blink -= 2 * CaretBlinkSeconds;
        UpdateDisplay();
    }

    /// <summary>
    /// The text with what was typed appended, character by character as the filters allow. An accent or an emoji's
    /// joined part arrives as its own character and joins the one before it, so the limit is checked on the result.
    /// </summary>
    private string WithTyped(string text, string typed)
    {
        var characters = StringInfo.GetTextElementEnumerator(typed);
        while (characters.MoveNext())
        {
            var character = characters.GetTextElement();
            if (!Accepts(text, character)) continue;
            var longer = text + character;
            if (_characterLimit <= 0 || CharacterCount(longer) <= _characterLimit) text = longer;
        }
        return text;
    }

    private bool Accepts(string text, string character)
    {
        // Half of a surrogate pair is no character at all.
        if (Rune.DecodeFromUtf16(character, out var first, out _) != System.Buffers.OperationStatus.Done || Rune.IsControl(first)) return false;
        // The number and alphanumeric filters take plain ASCII characters only, never one with an accent joined.
        char ch = character.Length == 1 ? character[0] : '\0';
        return _contentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && text.Length == 0),
            InputContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && text.Length == 0) || (ch == '.' && !text.Contains('.')),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
            _ => true,
        };
    }

    private static int CharacterCount(string text) => new StringInfo(text).LengthInTextElements;

    private void UpdateDisplay()
    {
        if (_textComponent != null)
        {
            var shown = (_contentType == InputContentType.Password ? new string('*', CharacterCount(_text)) : _text) + _composition;
            if (IsFocused) PlaceTextInputArea(shown);
            bool caret = IsFocused && _blink < CaretBlinkSeconds;
            _textComponent.Text = caret ? shown + "|" : shown;
        }
        if (_placeholder != null) _placeholder.Enabled = _text.Length == 0 && !IsFocused;
    }

    /// <summary>The field's label on the screen, with the caret after <paramref name="shown"/>, for the input method's candidates.</summary>
    private void PlaceTextInputArea(string shown)
    {
        if (!EngineRuntime.HasCurrent || _textComponent == null) return;
        var label = _textComponent;
        var area = label.RectNode.WorldBounds();
        float localWidth = label.RectNode.Rect.width;
        label.Text = shown;
        float caret = localWidth > 0 ? label.PreferredWidth * area.width / localWidth : 0;
        Input.SetTextInputArea(area, System.Math.Clamp(caret, 0, area.width));
    }

    protected override void OnEnable() => UpdateDisplay();

    protected override void OnDisable() => DeactivateInputField();
}
