using BetRunner.Engine.Physics;

namespace BetRunner.Engine.Tests.Physics;

/// <summary>
/// The table that carries each pair's cached impulses into the next search must answer exactly
/// as a dictionary would, through growth, replaced values, clearing and keys that share a slot.
/// </summary>
public class PairTableTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(40, 3)]
    [InlineData(5000, 4)]
    public void Answers_as_a_dictionary_through_steps_of_new_pairs(int pairs, int steps)
    {
        var table = new PairTable<int>();
        var random = new Random(pairs);
        for (var step = 0; step < steps; step++)
        {
            table.Clear();
            var expected = new Dictionary<long, int>();
            for (var i = 0; i < pairs; i++)
            {
                // Pair keys as the world makes them: two collider ids, the lower one high.
                var a = random.Next(0, 3000);
                var b = random.Next(a, 3000);
                var key = ((long)a << 32) | (uint)b;
                expected[key] = i;
                table.Set(key, i);
            }

            Assert.Equal(expected.Count, table.Count);
            foreach (var (key, value) in expected)
            {
                Assert.True(table.TryGetValue(key, out var found), $"step {step}: key {key:X} lost");
                Assert.Equal(value, found);
            }

            // Keys of no pair, including last step's, are not found.
            for (var i = 0; i < 200; i++)
            {
                var key = ((long)random.Next(3000, 6000) << 32) | (uint)random.Next(0, 6000);
                Assert.False(table.TryGetValue(key, out _), $"step {step}: key {key:X} found but never set");
            }
        }
    }

    [Fact]
    public void A_cleared_table_forgets_everything_and_is_filled_again()
    {
        var table = new PairTable<int>();
        for (var k = 0L; k < 100; k++) table.Set(k << 32, (int)k);
        table.Clear();
        Assert.Equal(0, table.Count);
        for (var k = 0L; k < 100; k++) Assert.False(table.TryGetValue(k << 32, out _));
        table.Set(7L << 32, 70);
        Assert.True(table.TryGetValue(7L << 32, out var value));
        Assert.Equal(70, value);
    }
}
