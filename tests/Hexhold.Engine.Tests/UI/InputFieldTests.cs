/*
 * Drives an InputField through the test host the way a player would, with clicks, typed strings
 * and key presses, and checks its text, caret, label and callbacks. Each test gets a new instance,
 * so the constructor builds a fresh canvas, field and neighbouring panel and the event log starts
 * empty. The callbacks append to that one list, so a test can check their order as well as their
 * values. Input sent to the host is followed by a step before the result is read.
 */
namespace Hexhold.Engine.Tests.UI;

public sealed class InputFieldTests : UiTestBase
{
    readonly InputField field;
    readonly Text label, hint;
    readonly List<string> events = new();
    /// <summary>
    /// Centre of the field in canvas units; clicks aimed here land on its 300 x 60 box, which
    /// reaches x = 450 and stays clear of the panel starting at x = 600.
    /// </summary>
    static readonly Vector2 At = new(300, 300);

    public InputFieldTests()
    {
        canvas = MakeCanvas();
        Panel("elsewhere", canvas.transform, new Vector2(700, 300), new Vector2(200, 100));
        var r = Rect("name", canvas.transform, At, new Vector2(300, 60));
        r.gameObject.AddComponent<Image>();
        field = r.gameObject.AddComponent<InputField>();
        label = Rect("text", r, new Vector2(150, 30), new Vector2(280, 50)).gameObject.AddComponent<Text>();
        hint = Rect("hint", r, new Vector2(150, 30), new Vector2(280, 50)).gameObject.AddComponent<Text>();
        hint.text = "Name";
        field.textComponent = label;
        field.placeholder = hint;
        // The prefix tells the three callbacks apart in the shared list, so one comparison proves
        // what was raised, in what order and with which text.
        field.onValueChanged.AddListener(v => events.Add("change:" + v));
        field.onEndEdit.AddListener(v => events.Add("end:" + v));
        field.onSubmit.AddListener(v => events.Add("submit:" + v));
        host.Step();
    }

    void Type(string s) { host.Type(s); host.Step(); }

    /// <summary>
    /// The key is released within the press because a held key repeats; left down, it would go on
    /// editing during later steps.
    /// </summary>
    void Press(KeyCode k) { host.Key(k, true); host.Step(); host.Key(k, false); host.Step(); }

    [Fact]
    public void Typing_Persian_backspace_and_submit()
    {
        Assert.True(hint.enabled);
        Assert.False(host.Runtime.Ui.KeyboardCapturedByUi);
        ClickAt(At);
        Assert.True(field.isFocused);
        Assert.True(host.Runtime.Ui.KeyboardCapturedByUi);
        Type("سلام");
        Assert.Equal("سلام", field.text);
        Assert.Equal("سلام", label.text);
        Assert.False(hint.enabled);
        // The caret counts from the logical start of the string, so after four right-to-left
        // letters it is 4.
        Assert.Equal(4, field.caretPosition);
        Press(KeyCode.Backspace);
        Assert.Equal("سلا", field.text);
        Type("\u200cها"); // zero-width non-joiner is text, not a control
        Assert.Equal("سلا\u200cها", field.text);
        Press(KeyCode.Return);
        Assert.False(field.isFocused);
        // The joiner and two letters arrive in one string and give a single change entry. Return
        // raises submit before end.
        Assert.Equal(["change:سلام", "change:سلا", "change:سلا\u200cها", "submit:سلا\u200cها", "end:سلا\u200cها"], events);
        // Not focused: typing goes nowhere.
        Type("x");
        Assert.Equal("سلا\u200cها", field.text);
    }

    [Fact]
    public void Caret_keys_edit_in_the_middle_and_control_characters_are_ignored()
    {
        ClickAt(At);
        Type("abcd");
        Press(KeyCode.Left);
        Press(KeyCode.Left);
        Press(KeyCode.Delete);
        // Two steps left from 4 put the caret at 2, and Delete takes the character after it: "c"
        // goes, "abd" stays.
        Assert.Equal("abd", field.text);
        Press(KeyCode.Home);
        Type("\b\r\nX");
        Assert.Equal("Xabd", field.text);
        Press(KeyCode.End);
        Type("😀");
        // Length counts UTF-16 units: four letters plus the two halves of the emoji.
        Assert.Equal(6, field.text.Length);
        Press(KeyCode.Backspace); // a surrogate pair goes as one character
        Assert.Equal("Xabd", field.text);
        Press(KeyCode.Escape); // cancel restores what was there before editing
        Assert.Equal("", field.text);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_delay()
    {
        ClickAt(At);
        Type("abcdefghij");
        host.Key(KeyCode.Backspace, true);
        host.StepSeconds(0.3f);
        // The press itself deletes one letter at once; 0.3 s is still inside the delay, so no
        // repeat has come yet.
        Assert.Equal("abcdefghi", field.text);
        host.StepSeconds(0.35f); // past the delay, then about one per 0.05 s
        // The upper bound needs at least one repeat from 9 letters. The lower bound allows 0.35 /
        // 0.05 = 7 of them, which leaves 2.
        Assert.InRange(field.text.Length, 2, 8);
        host.Key(KeyCode.Backspace, false);
        host.Step();
        int left = field.text.Length;
        host.StepSeconds(0.5f);
        Assert.Equal(left, field.text.Length);
    }

    [Fact]
    public void Character_limit_cuts_typing_and_assigned_text()
    {
        field.characterLimit = 5;
        ClickAt(At);
        Type("سلام دنیا");
        // Four letters and the space fill the limit of 5, so the second word is lost.
        Assert.Equal("سلام ", field.text);
        Type("x");
        Assert.Equal("سلام ", field.text);
        field.text = "abcdefgh";
        Assert.Equal("abcde", field.text);
        field.characterLimit = 2;
        // The limit counts UTF-16 units: "a" uses one of the two, and the emoji needs two more.
        field.text = "a😀"; // a pair that does not fit is dropped whole
        Assert.Equal("a", field.text);
    }

    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a۳4-", "-12۳4")]
    [InlineData(InputField.ContentType.EmailAddress, "me@x@y..com", "me@xy.com")]
    [InlineData(InputField.ContentType.Standard, "a b!", "a b!")]
    public void Content_type_filters_what_can_be_typed(InputField.ContentType type, string typed, string expected)
    {
        field.contentType = type;
        ClickAt(At);
        Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Password_shows_bullets_but_keeps_the_text()
    {
        field.contentType = InputField.ContentType.Password;
        ClickAt(At);
        Type("رمز1😀");
        Assert.Equal("رمز1😀", field.text);
        // There is one bullet per character, not per UTF-16 unit: three letters, a digit and an
        // emoji give 5, though the text is 6 units long. The display caret follows the bullets.
        Assert.Equal("•••••", label.text);
        Assert.Equal(5, field.displayCaretPosition);
    }

    [Fact]
    public void Clicking_elsewhere_blurs_and_clicking_the_field_focuses()
    {
        field.ActivateInputField();
        Assert.True(field.isFocused);
        Type("ab");
        ClickAt(new Vector2(700, 300));
        Assert.False(field.isFocused);
        // Losing focus to a click raises end without submit.
        Assert.Equal(["change:ab", "end:ab"], events);
        ClickAt(new Vector2(900, 650)); // empty space does nothing more
        Assert.Equal(2, events.Count);
        ClickAt(At);
        Assert.True(field.isFocused);
        Assert.True(field.caretVisible);
        field.gameObject.SetActive(false); // hiding a focused field ends the edit
        // No step is needed here: deactivating raises end at once, even though the text has not
        // changed since the last focus.
        Assert.Equal("end:ab", events[^1]);
        Assert.Equal(3, events.Count);
        Assert.Null(host.Runtime.Ui.currentSelectedGameObject);
    }

    [Fact]
    public void A_non_interactable_field_does_not_focus()
    {
        field.interactable = false;
        ClickAt(At);
        Assert.False(field.isFocused);
        // The flag blocks focus from code as well as from a click.
        field.ActivateInputField();
        Assert.False(field.isFocused);
    }
}
