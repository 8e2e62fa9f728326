/*
 * Types into a text field through simulated keyboard and mouse input and checks its content,
 * caret, focus and events. Characters and key presses are queued on the host's input and reach the
 * field when a frame runs, so each entry is followed by a Step before anything is read. A field
 * takes text only while focused, which a test brings about by clicking inside the box that
 * MakeField places or by calling ActivateInputField.
 */
using System.Numerics;
using ZeroRidge.Engine.UI;
using U = ZeroRidge.Engine.UI.Ui;

namespace ZeroRidge.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The box covers 100..460 × 100..150 in canvas units, so a click at (200, 125) lands in it and
    /// one at (900, 600) misses.
    /// </summary>
    static InputField MakeField(UiFixture f)
    {
        var field = U.CreateInputField("Name", f.Canvas.Transform, "Your name", Color.Gray, Color.White);
        field.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(360, 50));
        return field;
    }

    [Fact]
    public void TypingIntoAFocusedFieldStopsAtTheLengthLimit()
    {
        using var f = new UiFixture();
        var field = MakeField(f);
        field.CharacterLimit = 8;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        f.Host.Input.Type("ignored"); // not focused yet
        // This frame uses up the unfocused text; it must not turn up after the click either, as
        // the later content shows.
        f.Host.Step();
        Assert.Equal("", field.Content);

        f.Click(f.Pixel(200, 125));
        Assert.True(field.IsFocused);
        Assert.True(f.Ui.FocusedField == field);
        f.Host.Input.Type("Hello World");
        f.Host.Step();
        Assert.Equal("Hello Wo", field.Content);
        Assert.Equal("Hello Wo", field.TextComponent!.Content);
        Assert.False(field.Hint!.Enabled);
        // The eight characters that fit arrive in one frame and raise one change event, not one
        // for each character.
        Assert.Equal(new[] { "Hello Wo" }, changes);

        // The key stays down across a Step so that a frame sees it. Backspace leaves seven
        // characters, which makes room for the r under the limit of 8.
        f.Host.Input.Press(Key.Backspace);
        f.Host.Step();
        f.Host.Input.Release(Key.Backspace);
        f.Host.Input.Type("r");
        f.Host.Step();
        Assert.Equal("Hello Wr", field.Content);
    }

    [Fact]
    public void CaretEditsInTheMiddleAndEnterEndsTheEdit()
    {
        using var f = new UiFixture();
        var field = MakeField(f);
        string? ended = null, submitted = null;
        field.OnEndEdit.AddListener(s => ended = s);
        field.OnSubmit.AddListener(s => submitted = s);
        field.ActivateInputField();
        f.Host.Input.Type("Ravn");
        f.Host.Step();
        f.Host.Input.Press(Key.Left);
        f.Host.Step();
        f.Host.Input.Release(Key.Left);
        f.Host.Input.Type("e");
        f.Host.Step();
        Assert.Equal("Raven", field.Content);
        // Left moved the caret from 4 to 3, so the e went in before the n, and the insertion moved
        // the caret on to 4.
        Assert.Equal(4, field.CaretPosition);

        f.Host.Input.Press(Key.Enter);
        f.Host.Step();
        f.Host.Input.Release(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal("Raven", ended);
        Assert.Equal("Raven", submitted);
        f.Host.Input.Type("zzz");
        f.Host.Step();
        Assert.Equal("Raven", field.Content);
    }

    [Fact]
    public void PressingElsewhereEndsEditingAndBackspaceCharactersDelete()
    {
        using var f = new UiFixture();
        var field = MakeField(f);
        string? ended = null;
        field.OnEndEdit.AddListener(s => ended = s);
        f.Click(f.Pixel(200, 125));
        // Backspace characters act in sequence within the typed text: abc becomes ab, then a, and
        // z is appended.
        f.Host.Input.Type("abc\b\bz");
        f.Host.Step();
        Assert.Equal("az", field.Content);
        f.Click(f.Pixel(900, 600));
        Assert.False(field.IsFocused);
        Assert.Equal("az", ended);
    }

    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3-", "-123")]
    [InlineData(InputContentType.Alphanumeric, "ab c_1!", "abc1")]
    [InlineData(InputContentType.Name, "Jo-e_ 1!", "Jo-e_ 1")]
    [InlineData(InputContentType.Standard, "any thing!", "any thing!")]
    public void ContentTypesFilterWhatIsTypedAndSet(InputContentType type, string typed, string expected)
    {
        using var f = new UiFixture();
        var field = MakeField(f);
        field.ContentType = type;
        field.ActivateInputField();
        f.Host.Input.Type(typed);
        f.Host.Step();
        Assert.Equal(expected, field.Content);
        // Assigning the raw text from code goes through the same filter as typing.
        field.Content = typed;
        Assert.Equal(expected, field.Content);
    }

    [Fact]
    public void NonInteractableFieldTakesNoFocus()
    {
        using var f = new UiFixture();
        var field = MakeField(f);
        field.Interactable = false;
        f.Click(f.Pixel(200, 125));
        Assert.False(field.IsFocused);
    }
}
