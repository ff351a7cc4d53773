/*
 * Checks SlotContent.Parse on the slot.json that lies beside the test binaries. One part reads the
 * valid file and tests its values and the odds its pay table gives through SlotController.Lookup.
 * The other spoils one place in a valid tree and expects an error that names the file and the
 * field.
 */
using System.Text.Json.Nodes;
using BetRunner.Engine.Content;
using BetRunner.Game.Slot;

namespace BetRunner.Game.Tests.Slot;

public sealed class SlotContentTests
{
    private const string Source = "Slot/slot.json";

    /// <summary>
    /// Parses the file anew on each call, because the fault cases change the tree they are given.
    /// </summary>
    private static JsonObject Shipped() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Slot", "slot.json")))!.AsObject();

    [Fact]
    public void The_shipped_machine_reads_whole()
    {
        var c = SlotContent.Parse(Shipped(), Source);
        Assert.Equal(80, c.maxMoneyCount);
        Assert.Equal(0, c.testHour);
        Assert.Equal((1.5f, 2.5f), (c.level1WinThreshold, c.level2WinThreshold));
        Assert.Equal(["Seven", "Cherries", "Bell", "Bar", "Diamond", "Coin"], c.symbols.Select(s => s.Name));
        // Every reel carries each symbol once, so every combination can come up.
        Assert.All(c.reels, reel => Assert.Equal([0, 1, 2, 3, 4, 5], reel.Order()));
        Assert.Equal(10f, c.slotRewards.Max(r => r.reward));
        Assert.Contains(c.slotRewards, r => r.rows.SequenceEqual([0, 0, 0]) && r.reward == 10f);
    }

    [Fact]
    public void The_shipped_pay_table_gives_losses_small_wins_and_big_wins()
    {
        var c = SlotContent.Parse(Shipped(), Source);
        // The machine needs no scene here: Lookup is called with the reward table alone set.
        var machine = new SlotController { slotRewards = c.slotRewards };
        int lose = 0, small = 0, big = 0;
        // Runs through 6 x 6 x 6 = 216 combinations once each. That matches the real odds as long
        // as each reel carries each symbol once, which the test above checks.
        for (var x = 0; x < 6; x++)
            for (var y = 0; y < 6; y++)
                for (var z = 0; z < 6; z++)
                {
                    var m = machine.Lookup([x, y, z]);
                    if (m == 0f) lose++;
                    else if (m < 2.5f) small++;
                    else big++;
                }

        // Of the 216 equally likely combinations: about half lose, a quarter or more pay 1.5 to 2, a sixth or more 2.5 and up.
        Assert.InRange(lose, 90, 130);
        // Ranges leave room to tune the table without touching the test; 50 to 90 of 216 is about
        // 23 to 42 percent.
        Assert.InRange(small, 50, 90);
        Assert.InRange(big, 36, 60);
    }

    /// <summary>
    /// Each row holds a label, an edit that breaks one thing, and a part of the expected message.
    /// Removing one entry from reels[1], for example, leaves five and must give "must list 6
    /// symbols, not 5".
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Faults => new()
    {
        { "an index above 5", j => Row(j, 0)["rows"]![1] = 6, "\"slotRewards[0].rows[1]\" must be a symbol index from -1 (any) to 5" },
        { "an index below -1", j => Row(j, 2)["rows"]![0] = -2, "\"slotRewards[2].rows[0]\"" },
        { "a row of two", j => Row(j, 1)["rows"] = new JsonArray(1, 2), "\"slotRewards[1].rows\" must hold three symbol indices" },
        { "a reward of 0", j => Row(j, 3)["reward"] = 0.0, "\"slotRewards[3].reward\" must be above 0" },
        { "a reel of five", j => j["reels"]![1]!.AsArray().RemoveAt(0), "\"reels[1]\" must list 6 symbols, not 5" },
        { "an unknown symbol", j => j["reels"]![2]![3] = "Lemon", "\"reels[2][3]\" is \"Lemon\", not one of the symbols" },
        { "a threshold of 0", j => j["level1WinThreshold"] = 0.0, "\"level1WinThreshold\" must be above 0" },
        { "a negative threshold", j => j["level2WinThreshold"] = -1.5, "\"level2WinThreshold\" must be above 0" },
        { "a missing cap", j => j.Remove("maxMoneyCount"), "\"maxMoneyCount\" is missing" },
        { "five symbols", j => j["symbols"]!.AsArray().RemoveAt(5), "\"symbols\" must list 6 symbols" },
        { "a symbol of an unknown mesh", j => j["symbols"]![0]!["parts"]![0]!["mesh"] = "Torus", "\"symbols[0].parts[0].mesh\" is \"Torus\"" },
        { "a curve that stops early", j => j["reelCurve"]![3]!["time"] = 0.9, "\"reelCurve\" must run from time 0 to time 1" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_names_the_file_and_the_field(string name, Action<JsonObject> spoil, string message)
    {
        _ = name;
        var json = Shipped();
        spoil(json);
        var e = Assert.Throws<DataFormatException>(() => SlotContent.Parse(json, Source));
        // The source name given to Parse must open the message, so that a reader knows which file
        // to mend.
        Assert.StartsWith(Source + ": ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the node inside the tree and not a copy, so assigning to it changes what Parse will
    /// read.
    /// </summary>
    private static JsonObject Row(JsonObject j, int i) => j["slotRewards"]![i]!.AsObject();
}
