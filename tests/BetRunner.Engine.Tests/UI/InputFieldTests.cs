/*
 * Drives an InputField through focus, typing, filtering and the end of an edit, using simulated
 * key input. Build makes a field with its text and a button to press elsewhere, and Type feeds one
 * frame of input. Tests then compare the stored Value, the shown text and the strings reported by
 * OnEndEdit.
 */
using BetRunner.Engine.Input;
using BetRunner.Engine.UI;

namespace BetRunner.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The image under the field spans x 100..500, y 100..200 and gives presses something to hit.
    /// The extra button at 600..800 is the target for a press outside the field.
    /// </summary>
    private static (UiFixture Ui, InputField Field, Text Shown, List<string> Ended) Build(InputContentType type = InputContentType.Standard)
    {
        var f = new UiFixture();
        var canvas = f.AddCanvas("Canvas");
        var box = f.AddImage("Level Field", canvas, 100, 100, 400, 100);
        var field = box.GameObject.AddComponent<InputField>();
        field.ContentType = type;
        var shown = f.AddRect("Text", box, 0, 0, 400, 100).GameObject.AddComponent<Text>();
        field.TextComponent = shown;
        f.AddButton("Elsewhere", canvas, 600, 600, 200, 200);
        var ended = new List<string>();
        field.OnEndEdit += ended.Add;
        return (f, field, shown, ended);
    }

    /// <summary>
    /// Text and keys are queued together and handled in one step. Text comes first: "12345" with
    /// Enter still stores its digits before the edit ends.
    /// </summary>
    private static void Type(UiFixture f, string text, params KeyCode[] keys)
    {
        f.Pointer.Type(text);
        foreach (var k in keys) f.Pointer.Press(k);
        f.Test.Step();
    }

    [Fact]
    public void A_press_focuses_the_field_typing_and_backspace_edit_it_and_a_press_elsewhere_ends_the_edit()
    {
        var (f, field, shown, ended) = Build();
        Type(f, "ignored");                 // not focused yet
        Assert.Equal("", field.Value);

        f.ClickAt(200, 150);
        Assert.True(field.IsFocused);
        Type(f, "关卡 12");
        Type(f, "", KeyCode.Backspace);
        Assert.Equal("关卡 1", field.Value);
        // Only the start is compared, because a caret may follow the text while the field has
        // focus.
        Assert.StartsWith("关卡 1", shown.Value);

        f.ClickAt(700, 700);
        Assert.False(field.IsFocused);
        Assert.Equal("关卡 1", shown.Value);  // no caret once the edit ended
        Assert.Equal(["关卡 1"], ended);
        Type(f, "x");
        Assert.Equal("关卡 1", field.Value);
    }

    /// <summary>
    /// Refused characters are skipped and typing goes on, and a minus counts only at the start.
    /// Nine nines fit; a tenth would make 9,999,999,999, above the int maximum of 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData("12a3", "123")]
    [InlineData("-45", "-45")]
    [InlineData("4-5", "45")]
    [InlineData("99999999999", "999999999")]   // stops before leaving the 32-bit range
    [InlineData("+7", "7")]
    public void An_integer_field_accepts_only_what_keeps_a_whole_number(string typed, string expected)
    {
        var (f, field, _, _) = Build(InputContentType.IntegerNumber);
        field.Focus();
        Type(f, typed);
        Assert.Equal(expected, field.Value);
        Assert.True(field.TryGetInt(out var n));
        Assert.Equal(int.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), n);
    }

    [Fact]
    public void Enter_ends_the_edit_and_the_limit_and_set_values_are_filtered()
    {
        var (f, field, _, ended) = Build(InputContentType.IntegerNumber);
        field.CharacterLimit = 3;
        field.Focus();
        Type(f, "12345", KeyCode.Enter);
        Assert.Equal("123", field.Value);
        Assert.Equal(["123"], ended);
        Assert.False(field.IsFocused);

        // Assigning filters too, without focus, but keeps only what precedes the refused
        // character, whereas typing "12a3" gives "123".
        field.Value = "7x8";
        Assert.Equal("7", field.Value);
        // A lone minus has no digits, so there is no number to return.
        field.Value = "-";
        Assert.False(field.TryGetInt(out _));
    }
}
