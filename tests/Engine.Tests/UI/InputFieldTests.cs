/*
 * Checks a text field driven by scripted clicks and keys, and by direct assignment to its text.
 * The constructor builds a box holding a text, a placeholder and the field, and its listeners
 * append to one shared list, so the tests can check the order in which change, submit and end
 * events arrive. A test queues steps on the fixture's script, plays them, then reads the field.
 * xUnit builds a new instance for each test case, so neither text nor events carry over.
 */
using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.UI;

namespace Gunwright.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The box is anchored at 0.9 of the height of a 1080 by 1920 screen, and 0.9 × 1920 is 1728.
    /// </summary>
    private static readonly Vector2 FieldCentre = new(540, 1728);
    private static readonly Vector2 Elsewhere = new(540, 300);
    private readonly UiFixture ui = new();
    private readonly InputField field;
    private readonly Text shown;
    private readonly Text placeholder;
    private readonly List<string> events = new();

    public InputFieldTests()
    {
        var box = ui.Picture("Level", new Vector2(0.5f, 0.9f), new Vector2(400, 100));
        shown = ui.Element("Text", Vector2.Zero, Vector2.Zero, parent: box.Transform).SceneObject.AddComponent<Text>();
        placeholder = ui.Element("Hint", Vector2.Zero, Vector2.Zero, parent: box.Transform).SceneObject.AddComponent(new Text { Value = "level..." });
        field = box.SceneObject.AddComponent(new InputField { TextComponent = shown, Placeholder = placeholder });
        field.OnValueChanged.AddListener(t => events.Add("changed " + t));
        field.OnSubmit.AddListener(t => events.Add("submit " + t));
        field.OnEndEdit.AddListener(t => events.Add("end " + t));
        ui.Run();
    }

    [Fact]
    public void A_click_focuses_typing_fills_and_enter_submits()
    {
        // The two characters of "12" arrive as one change, so no "changed 1" comes before the
        // backspace. Enter ends the edit, so the 9 typed after it is dropped.
        ui.Script.Click(FieldCentre).Type("12").TapKey(Key.Backspace).Type("7").TapKey(Key.Enter).Type("9");
        ui.Play();

        Assert.Equal("17", field.Text);
        Assert.Equal("17", shown.Value);
        Assert.False(placeholder.Enabled);
        Assert.False(field.IsFocused);
        Assert.Null(ui.Events.FocusedInputField);
        Assert.Equal(["changed 12", "changed 1", "changed 17", "submit 17", "end 17"], events);
    }

    [Fact]
    public void A_press_elsewhere_or_escape_ends_the_edit_without_submitting()
    {
        ui.Script.Click(FieldCentre).Type("3").Click(Elsewhere).Type("4");
        ui.Play();
        Assert.Equal(["changed 3", "end 3"], events);

        events.Clear();
        // The field still holds 3 from the first edit and takes focus with the caret at the end,
        // so typing 5 gives 35. Escape keeps that text.
        ui.Script.Click(FieldCentre).Type("5").TapKey(Key.Escape);
        ui.Play();
        Assert.Equal(["changed 35", "end 35"], events);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void The_caret_keys_move_where_typing_and_deleting_happen()
    {
        field.Text = "1234";
        // The caret starts at 4. Two lefts and x give 12x34, Delete takes the 3 after the caret,
        // Home and 0 give 012x4, and End with Backspace leaves 012x.
        ui.Script.Click(FieldCentre)
            .TapKey(Key.Left).TapKey(Key.Left).Type("x")
            .TapKey(Key.Delete)
            .TapKey(Key.Home).Type("0")
            .TapKey(Key.End).TapKey(Key.Backspace);
        ui.Play();
        Assert.Equal("012x", field.Text);
        Assert.Equal(4, field.CaretPosition);
    }

    [Fact]
    public void Held_backspace_deletes_once_per_repeat_of_the_key()
    {
        field.Text = "12345";
        // The press deletes the 5, the wait deletes nothing, and the two repeats delete the 4 and
        // the 3.
        ui.Script.Click(FieldCentre).HoldKey(Key.Backspace).Wait(3)
            .Then(r => r.RepeatKey(Key.Backspace)).Then(r => r.RepeatKey(Key.Backspace)).ReleaseKey(Key.Backspace);
        ui.Play();
        Assert.Equal("12", field.Text);
    }

    /// <summary>
    /// A limit of 0 means no limit. A minus is kept at the start and dropped later on, and a second
    /// decimal point is dropped while the digits after it stay.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, 0, "a-12-3x", "-123")]
    [InlineData(InputContentType.IntegerNumber, 3, "12345", "123")]
    [InlineData(InputContentType.DecimalNumber, 0, "-1.5.2", "-1.52")]
    [InlineData(InputContentType.Standard, 4, "Level 7", "Leve")]
    public void Content_type_and_limit_filter_what_is_typed(InputContentType type, int limit, string typed, string expected)
    {
        field.ContentType = type;
        field.CharacterLimit = limit;
        ui.Script.Click(FieldCentre).Type(typed);
        ui.Play();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Text_set_by_code_is_shown_limited_and_reported()
    {
        field.CharacterLimit = 2;
        field.Text = "123";
        Assert.Equal("12", field.Text);
        Assert.Equal("12", shown.Value);
        // The text is cut before the listeners run, so they hear 12 and not 123. No frame has to
        // run for this.
        Assert.Equal(["changed 12"], events);

        field.Text = "";
        Assert.True(placeholder.Enabled);
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_keyboard()
    {
        field.Interactable = false;
        ui.Script.Click(FieldCentre).Type("1");
        ui.Play();
        Assert.False(field.IsFocused);
        Assert.Equal("", field.Text);

        // Switching it off while it has the keyboard ends the edit.
        field.Interactable = true;
        ui.Script.Click(FieldCentre).Type("2");
        ui.Play();
        field.Interactable = false;
        ui.Run();
        Assert.Null(ui.Events.FocusedInputField);
        Assert.Equal(["changed 2", "end 2"], events);
    }
}
