/*
 * Runs one table of scripted steps against both components that accept numbers, the world label
 * and the UI text, so the two must behave alike. Each theory wraps its component in three
 * delegates (set number, set string, read) and hands them to Play, which performs the steps and
 * reports the joined reads and the number of formatter calls. Comparing that count as well as the
 * text is what proves that formatting waits for a read. A separate fact covers layout, which takes
 * the text without going through the property.
 */
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Engine.Tests.UI;

/// <summary>
/// A label or a text handed a number shows the number's text once read, the latest number or
/// string winning, and formats only when read: a number set every frame costs nothing unread.
/// </summary>
public class NumberTextTests
{
    // Each step: "n5" hands over the number 5, "sabc" sets the text "abc", "r" reads the text.
    public static TheoryData<string, string[], string, int> Steps() => new()
    {
        { "a number shows its text", ["n5", "r"], "#5", 1 },
        { "a new number changes the text", ["n5", "r", "n6", "r"], "#5|#6", 2 },
        { "the same number again gives the same text", ["n7", "r", "n7", "r"], "#7|#7", 2 },
        { "numbers never read are never formatted", ["n1", "n2", "n3", "n4", "r"], "#4", 1 },
        { "a text read twice is formatted once", ["n9", "r", "r"], "#9|#9", 1 },
        { "a string after a number wins", ["n5", "sgo", "r"], "go", 0 },
        { "a number after a string wins", ["sgo", "r", "n5", "r"], "go|#5", 1 },
        { "a negative and a wide number", ["n-3", "r", "n8589934592", "r"], "#-3|#8589934592", 2 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_world_label_shows_the_latest_number_or_string(string what, string[] steps, string read, int formats)
    {
        var label = new TestScene().Scene.CreateObject("Label").AddComponent<TextLabel>();
        Play(steps, (v, f) => label.SetNumber(v, f), s => label.Text = s, () => label.Text, out var shown, out var calls);
        Assert.True(read == shown, what);
        Assert.True(formats == calls, what);
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_ui_text_shows_the_latest_number_or_string(string what, string[] steps, string read, int formats)
    {
        var text = new TestScene().Scene.CreateObject("Text").AddComponent<Text>();
        // Value stands where the label has Text; the delegates hide that difference, so both
        // theories share the table and the expected counts.
        Play(steps, (v, f) => text.SetNumber(v, f), s => text.Value = s, () => text.Value, out var shown, out var calls);
        Assert.True(read == shown, what);
        Assert.True(formats == calls, what);
    }

    [Fact]
    public void A_ui_text_is_laid_out_again_when_its_number_changes()
    {
        var text = new TestScene().Scene.CreateObject("Count").AddComponent<Text>();
        text.Wrap = false;
        var measurer = ApproximateTextMeasurer.Instance;
        text.SetNumber(5, v => v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("5", Assert.Single(text.Layout(measurer, 500f, 100f).Lines));
        // The box and the measurer stay the same as in the first layout, so only the changed
        // number can cause the new line; a layout kept by size alone would still give "5".
        text.SetNumber(12345, v => v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("12345", Assert.Single(text.Layout(measurer, 500f, 100f).Lines));
    }

    /// <summary>
    /// Steps are told apart by their first character, and whatever is neither 'n' nor 's' counts as
    /// a read. For n5, r, n6, r the reads are "#5" and "#6", giving shown "#5|#6" and calls 2.
    /// </summary>
    private static void Play(string[] steps, Action<long, Func<long, string>> setNumber, Action<string> setText, Func<string> get, out string shown, out int calls)
    {
        var count = 0;
        // Captures count, so each call is recorded whenever the component chooses to make it. The
        // "#" marks text that came from here and not from a plain string step.
        string Format(long v)
        {
            count++;
            return "#" + v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var reads = new List<string>();
        foreach (var step in steps)
        {
            if (step[0] == 'n') setNumber(long.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture), Format);
            else if (step[0] == 's') setText(step[1..]);
            else reads.Add(get());
        }

        shown = string.Join("|", reads);
        calls = count;
    }
}
