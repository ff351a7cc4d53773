/*
 * Checks the content file of the cities: that the shipped one parses and keeps its rules, and that
 * a broken one is refused with a message naming the file and the field. The fault cases take the
 * shipped document, spoil one place in it through City, Building or Level, and hand it to
 * MetaContent.Parse.
 */
using System.Text.Json.Nodes;
using BetRunner.Engine.Content;
using Meta.Scripts;

namespace BetRunner.Game.Tests.Meta;

public sealed class MetaContentTests
{
    /// <summary>
    /// Reads and parses the file anew on each call, so a document spoilt by one case never reaches
    /// the next.
    /// </summary>
    private static JsonNode Shipped() => JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", MetaContent.Source)))!;

    [Fact]
    public void The_shipped_cities_follow_the_unlock_rule_with_five_buildings_of_three_to_five_steps()
    {
        var content = MetaContent.Parse(Shipped(), 31);
        Assert.Equal(5, content.MinLevelToOpenMetaPanel);
        Assert.True(content.Cities.Count >= 4, "a fourth city shows the coming-soon notice");
        for (var k = 0; k < content.Cities.Count; k++)
        {
            var city = content.Cities[k];
            // The first city opens at level 5 and each further one ten levels later: 5, 15, 25,
            // 35.
            Assert.Equal(10 * k + 5, city.UnlockLevel);
            Assert.True(city.Buildings.Count >= 5, city.Name);
            Assert.All(city.Buildings, b => Assert.InRange(b.Levels.Count, 3, 5));
        }
    }

    /// <summary>
    /// The limits behind the cases: an amount runs from 1 to 999, since 1000 belongs to the next
    /// group, and an exponent is a multiple of three that is not negative. With 31 units the
    /// highest is 90, so 93 is the first beyond. City 1 must open at 15, so 20 is refused.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Faults => new()
    {
        { "empty levels", d => Building(d)["levels"] = new JsonArray(), "\"cities[0].buildings[0].levels\"" },
        { "price 0", d => Level(d)["buyAmount"] = 0, "\"cities[0].buildings[0].levels[0].buyAmount\"" },
        { "price 1000", d => Level(d)["buyAmount"] = 1000, "\"cities[0].buildings[0].levels[0].buyAmount\"" },
        { "exponent 4", d => Level(d)["buyExponent"] = 4, "\"cities[0].buildings[0].levels[0].buyExponent\"" },
        { "exponent beyond the units", d => Level(d)["buyExponent"] = 93, "\"cities[0].buildings[0].levels[0].buyExponent\"" },
        { "negative exponent", d => Level(d)["buyExponent"] = -3, "\"cities[0].buildings[0].levels[0].buyExponent\"" },
        { "unlock off the rule", d => City(d, 1)["unlockLevel"] = 20, "\"cities[1].unlockLevel\"" },
        { "unknown model", d => Level(d)["model"] = "Pagoda", "\"cities[0].buildings[0].levels[0].model\"" },
        { "no cities", d => d["cities"] = new JsonArray(), "\"cities\"" },
        { "no camera", d => City(d, 0).Remove("cityCamera"), "\"cities[0].cityCamera\"" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_the_cities_file_is_rejected_naming_the_file_and_the_field(string name, Action<JsonObject> spoil, string field)
    {
        var document = Shipped().AsObject();
        // The document was valid until this call, so the exception can only come from the one
        // fault.
        spoil(document);
        var e = Assert.Throws<DataFormatException>(() => MetaContent.Parse(document, 31));
        Assert.StartsWith("Meta/cities.json", e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Contains(field, StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    /// <summary>
    /// Returns the node inside the document and not a copy, so that writing to it spoils the
    /// document itself. The two helpers below build on it and always take the first building and
    /// its first level, hence the zeros in the expected field paths.
    /// </summary>
    private static JsonObject City(JsonObject d, int k) => d["cities"]![k]!.AsObject();

    private static JsonObject Building(JsonObject d) => City(d, 0)["buildings"]![0]!.AsObject();

    private static JsonObject Level(JsonObject d) => Building(d)["levels"]![0]!.AsObject();
}
