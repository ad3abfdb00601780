using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.UI;

public sealed class ControlTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);

    public void Dispose() => _ui.Dispose();

    private void Click(float x, float y)
    {
        _ui.Host.Backend.MovePointer(x, y);
        _ui.Host.Step();
        _ui.Host.Backend.PressPointer();
        _ui.Host.Step();
        _ui.Host.Backend.ReleasePointer();
        _ui.Host.Step();
    }

    private DropDown MakeDropDown()
    {
        var box = UiFixture.Rect("Choice", _ui.Root, 100, 500, 200, 30);
        box.AddComponent<Image>();
        var caption = UiFixture.Rect("Caption", box.Node, 0, 0, 200, 30).AddComponent<Label>();
        // The list template: a panel below the box with one 30-pixel row.
        var template = UiFixture.Rect("Template", box.Node, 0, -100, 200, 100);
        template.AddComponent<Image>();
        var item = UiFixture.Rect("Item", template.Node, 0, 70, 200, 30);
        item.AddComponent<Image>();
        UiFixture.Rect("Item Label", item.Node, 0, 0, 200, 30).AddComponent<Label>();
        template.SetActive(false);
        var dd = box.AddComponent<DropDown>();
        dd.CaptionText = caption;
        dd.Template = (RectNode)template.Node;
        dd.AddOptions(["Red", "Green", "Blue"]);
        return dd;
    }

    [Fact]
    public void DropDownOpensItsOptionsAndTakesTheClickedOne()
    {
        var dd = MakeDropDown();
        var chosen = new List<int>();
        dd.OnValueChanged.AddListener(chosen.Add);
        _ui.Host.Step();
        Assert.Equal("Red", dd.CaptionText!.Text);

        Click(150, 515);
        Assert.True(dd.IsExpanded);
        var rows = _ui.Root.Find("Choice/DropDown List")!.SceneObject.GetComponentsInChildren<Label>().Select(l => l.Text).ToArray();
        Assert.Equal(["Red", "Green", "Blue"], rows);

        Click(150, 400 + 70 - 30 * 2 + 15); // the third row, drawn above everything else
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("Blue", dd.CaptionText.Text);
        Assert.Equal([2], chosen);
    }

    [Fact]
    public void ClickingBesideAnOpenDropDownClosesItWithoutChoosing()
    {
        var dd = MakeDropDown();
        _ui.Host.Step();
        Click(150, 515);
        Click(900, 100);
        _ui.Host.Step();
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, dd.Value);
        Assert.Null(_ui.Root.Find("Blocker"));
    }

    private InputField MakeInput(InputContentType type = InputContentType.Standard, int limit = 0)
    {
        var box = UiFixture.Rect("Input", _ui.Root, 100, 100, 300, 40);
        box.AddComponent<Image>();
        var text = UiFixture.Rect("Text", box.Node, 0, 0, 300, 40).AddComponent<Label>();
        text.RaycastTarget = false;
        var hint = UiFixture.Rect("Hint", box.Node, 0, 0, 300, 40).AddComponent<Label>();
        hint.Text = "Name";
        var field = box.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = type;
        field.CharacterLimit = limit;
        return field;
    }

    private void Type(string text, params KeyCode[] keys)
    {
        _ui.Host.Backend.TypeText(text);
        foreach (var k in keys) _ui.Host.Backend.PressKey(k);
        _ui.Host.Step();
    }

    [Fact]
    public void InputFieldEditsAfterAClickAndEndsOnReturn()
    {
        var field = MakeInput();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        Type("ignored");
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Enabled);

        Click(150, 120);
        Assert.True(field.IsFocused);
        Type("héllo 世界");
        Type("", KeyCode.Backspace);
        Assert.Equal("héllo 世", field.Text);
        Assert.StartsWith("héllo 世", field.TextComponent!.Text);
        Assert.False(field.Placeholder.Enabled);
        Type("", KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(["héllo 世"], ended);
        Assert.Equal("héllo 世", field.TextComponent.Text); // no caret once editing ended
    }

    [Fact]
    public void InputFieldTakesTextAndKeysTypedInsideOneFrameInTheirOrder()
    {
        var field = MakeInput();
        Click(150, 120);
        var backend = _ui.Host.Backend;
        backend.TypeText("ab");
        backend.PressKey(KeyCode.Backspace);
        backend.TypeText("c");
        backend.PressKey(KeyCode.Return);
        backend.TypeText("d");
        _ui.Host.Step();
        Assert.Equal("ac", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void InputFieldEndsOnAClickElsewhereAndEscapeRestores()
    {
        var field = MakeInput();
        field.Text = "keep";
        Click(150, 120);
        Type("X", KeyCode.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal("keep", field.Text);

        Click(150, 120);
        Type("!");
        Click(900, 600);
        Assert.False(field.IsFocused);
        Assert.Equal("keep!", field.Text);
    }

    [Theory]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3.4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(InputContentType.Alphanumeric, 0, "a b_c1", "abc1")]
    [InlineData(InputContentType.Standard, 4, "abcdef", "abcd")]
    public void InputFieldFiltersByContentTypeAndLimit(InputContentType type, int limit, string typed, string expected)
    {
        var field = MakeInput(type, limit);
        Click(150, 120);
        Type(typed);
        Assert.Equal(expected, field.Text);
    }

    // Pasted text goes through the same filters as typed text; a line break is no character of a one-line field.
    [Theory]
    [InlineData(InputContentType.Standard, 0, "line one\nline two", "line oneline two")]
    [InlineData(InputContentType.IntegerNumber, 3, "12 345", "123")]
    public void InputFieldTakesPastedTextAsTyped(InputContentType type, int limit, string pasted, string expected)
    {
        var field = MakeInput(type, limit);
        Click(150, 120);
        _ui.Host.Backend.PasteText(pasted);
        _ui.Host.Step();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void InputFieldShowsTheCompositionAtTheCaretUntilItIsCommitted()
    {
        var field = MakeInput();
        var backend = _ui.Host.Backend;
        Click(150, 120);
        Type("ab");
        backend.Compose("ni", 2);
        _ui.Host.Step();
        Assert.Equal("ab", field.Text);
        Assert.StartsWith("abni", field.TextComponent!.Text);
        // The candidates go under the field, at the end of what it shows.
        var (area, caret) = backend.TextInputArea;
        Assert.Equal(new Rect(100, 100, 300, 40), area);
        Assert.InRange(caret, 10, 100);

        // Keys belong to the input method while it composes.
        backend.Compose("n", 1);
        backend.PressKey(KeyCode.Backspace);
        backend.PressKey(KeyCode.Return);
        _ui.Host.Step();
        Assert.Equal(("ab", true), (field.Text, field.IsFocused));
        Assert.StartsWith("abn", field.TextComponent.Text);

        backend.Compose("", 0);
        backend.TypeText("你");
        _ui.Host.Step();
        Assert.Equal("ab你", field.Text);
        Assert.StartsWith("ab你", field.TextComponent.Text);
        Assert.DoesNotContain("n", field.TextComponent.Text);

        Type("", KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Null(backend.TextInputArea.Area);
    }

    /// <summary>
    /// Characters outside the Basic Multilingual Plane and clusters of several code points, each typed as the window
    /// reports them (one event per code point, all in one frame), then Backspace pressed some times in the next.
    /// </summary>
    public static TheoryData<string, int, string[], int, string> WholeCharacterCases => new()
    {
        { "an emoji is removed whole", 0, ["a", "😀"], 1, "a" },
        { "an ideograph outside the BMP is removed whole", 0, ["x", "𠀀", "𪚥"], 1, "x𠀀" },
        { "an accent typed after its letter goes with it", 0, ["a", "e", "\u0301"], 1, "a" },
        { "a skin tone goes with its emoji", 0, ["👍", "🏽", "!"], 2, "" },
        { "a joined emoji family is one character", 0, ["👨", "\u200D", "👩", "\u200D", "👧"], 1, "" },
        { "the limit counts an emoji as one", 3, ["a", "b", "😀", "😀"], 0, "ab😀" },
        { "an accent still joins a full field", 2, ["a", "e", "\u0301", "x"], 0, "ae\u0301" },
    };

    [Theory]
    [MemberData(nameof(WholeCharacterCases))]
    public void InputFieldEditsWholeCharacters(string why, int limit, string[] typed, int backspaces, string expected)
    {
        var field = MakeInput(limit: limit);
        var seen = new List<string>();
        field.OnValueChanged.AddListener(seen.Add);
        Click(150, 120);
        foreach (var codePoint in typed) _ui.Host.Backend.TypeText(codePoint);
        _ui.Host.Step();
        Type("", Enumerable.Repeat(KeyCode.Backspace, backspaces).ToArray());
        Assert.True(expected == field.Text, $"{why}: \"{field.Text}\"");
        var strict = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true);
        foreach (var value in seen) strict.GetByteCount(value); // throws on half a surrogate pair
    }

    [Fact]
    public void SetTextKeepsWholeCharactersWithinTheLimitAndPasswordsMaskEachOnce()
    {
        var field = MakeInput(InputContentType.Password, limit: 2);
        field.Text = "😀𠀀👍🏽";
        Assert.Equal("😀𠀀", field.Text);
        Assert.Equal("**", field.TextComponent!.Text);
    }

    [Fact]
    public void PasswordsAreShownMasked()
    {
        var field = MakeInput(InputContentType.Password);
        field.Text = "secret";
        Assert.Equal("******", field.TextComponent!.Text);
    }

    [Fact]
    public void LayoutSizesComeFromTheHighestPriorityElement()
    {
        var o = UiFixture.Rect("Row", _ui.Root, 0, 0, 500, 40);
        var label = o.AddComponent<Label>();
        label.Text = "Some text";
        var node = (RectNode)o.Node;
        Assert.Equal(label.PreferredWidth, LayoutUtility.GetPreferredWidth(node));
        Assert.Equal(0, LayoutUtility.GetFlexibleWidth(node));

        var element = o.AddComponent<LayoutElement>();
        element.PreferredWidth = 30;
        element.MinWidth = 50;
        element.FlexibleHeight = 2;
        Assert.Equal(50, LayoutUtility.GetPreferredWidth(node)); // never below the minimum
        Assert.Equal(2, LayoutUtility.GetFlexibleHeight(node));
        Assert.Equal(label.PreferredHeight, LayoutUtility.GetPreferredHeight(node)); // the element has no opinion there
        element.Enabled = false;
        Assert.Equal(label.PreferredWidth, LayoutUtility.GetPreferredWidth(node));
    }
}
