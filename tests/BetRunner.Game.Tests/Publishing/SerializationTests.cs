/*
 * Pins the JSON shapes of the Serialization wrappers and of SerializedDictionary, and how their
 * paired key and value lists turn back into a dictionary. The exact strings matter because the
 * list names are part of the stored form.
 */
using System.Text.Json;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Publishing;

public class SerializationTests
{
    /// <summary>
    /// System.Text.Json skips fields by default; the Serialization wrappers are tested with them
    /// included, while SerializedDictionary is read and written with the default options.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    [Fact]
    public void A_wrapped_list_and_dictionary_round_trip_through_their_json_forms()
    {
        var list = JsonSerializer.Serialize(new Serialization<int>([3, 1, 2]), Options);
        Assert.Equal("""{"target":[3,1,2]}""", list);
        Assert.Equal([3, 1, 2], JsonSerializer.Deserialize<Serialization<int>>(list, Options)!.ToList());

        var dict = JsonSerializer.Serialize(new Serialization<string, int>(new() { ["a"] = 1, ["b"] = 2 }), Options);
        Assert.Equal("""{"keys":["a","b"],"values":[1,2]}""", dict);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, JsonSerializer.Deserialize<Serialization<string, int>>(dict, Options)!.ToDictionary());
    }

    [Fact]
    public void Reading_three_keys_and_two_values_pairs_up_to_the_shorter_list()
    {
        var wrapped = JsonSerializer.Deserialize<Serialization<string, int>>("""{"keys":["a","b","c"],"values":[1,2]}""", Options)!;
        // The key "c" has no value at its index, so it is dropped rather than given a default.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, wrapped.ToDictionary());

        var table = JsonSerializer.Deserialize<SerializedDictionary<string, int>>("""{"keyData":["a","b","c"],"valueData":[1,2]}""")!;
        Assert.Equal(2, table.Count);
        Assert.Equal(2, table["b"]);
    }

    [Fact]
    public void A_later_equal_key_replaces_the_earlier_value()
    {
        var table = JsonSerializer.Deserialize<SerializedDictionary<int, string>>("""{"keyData":[1,1],"valueData":["first","second"]}""")!;
        // Reading has to assign by key, as Dictionary.Add would throw on the second 1.
        Assert.Equal("second", Assert.Single(table).Value);
    }

    [Fact]
    public void Writing_a_table_refills_both_lists_from_the_dictionary_in_its_order()
    {
        var table = new SerializedDictionary<string, int> { ["x"] = 5, ["y"] = 6 };
        var json = JsonSerializer.Serialize(table);
        Assert.Equal("""{"keyData":["x","y"],"valueData":[5,6]}""", json);
        table.Remove("x");
        // Removing "x" does not touch the lists by itself; this call must clear them before
        // refilling, or the old x and y would remain beside the new y.
        table.OnBeforeSerialize();
        Assert.Equal(["y"], table.keyData);
        Assert.Equal([6], table.valueData);
    }
}
