/*
 * Tests DequeList by running the same random changes on it and on a plain List, which serves as
 * the model of correct behaviour. A second test covers bad indexes and changes made during a walk.
 * The seeds are fixed, so a failing sequence can be repeated.
 */
namespace BetRunner.Engine.Tests;

/// <summary>The child and component lists keep a plain list's order and answers through any mix of changes.</summary>
public class DequeListTests
{
    [Theory]
    [InlineData(1, 0)]    // anywhere
    [InlineData(2, 1)]    // mostly from the front, as a pile handed back
    [InlineData(3, 2)]    // mostly from the back, as a pool handing out
    [InlineData(4, 0)]
    public void Every_change_leaves_the_same_items_in_the_same_order_as_a_plain_list(int seed, int bias)
    {
        var random = new Random(seed);
        var list = new DequeList<string>();
        var model = new List<string>();
        var next = 0;
        for (var step = 0; step < 3000; step++)
        {
            // Of ten values, 0 to 3 add, 4 to 7 remove and 8 or 9 insert. Additions outweigh
            // removals, so the list tends to grow; an empty one gets an addition, as there is
            // nothing to remove.
            var op = random.Next(10);
            if (model.Count == 0 || op < 4)
            {
                var item = $"item {next++}";
                list.Add(item);
                model.Add(item);
            }
            else if (op < 8)
            {
                // Bias steers removals only: 1 picks among the first three items, 2 among the last
                // three.
                var index = bias switch
                {
                    1 => random.Next(Math.Min(3, model.Count)),
                    2 => model.Count - 1 - random.Next(Math.Min(3, model.Count)),
                    _ => random.Next(model.Count),
                };
                if (op % 2 == 0)
                {
                    list.RemoveAt(index);
                    model.RemoveAt(index);
                }
                else
                {
                    // Items are numbered and never repeat, so removing by value takes out the same
                    // position in both lists.
                    var item = model[index];
                    Assert.True(list.Remove(item));
                    model.Remove(item);
                }
            }
            else
            {
                // The added one allows an index equal to Count, which appends.
                var index = random.Next(model.Count + 1);
                var item = $"item {next++}";
                list.Insert(index, item);
                model.Insert(index, item);
            }

            Assert.Equal(model.Count, list.Count);
            // The full comparison walks the entire list, so it runs every 50 steps, but at each
            // step while the list is short, where emptying and refilling happen.
            if (step % 50 == 0 || model.Count < 8) Assert.Equal(model, list);
            if (model.Count > 0)
            {
                var probe = model[random.Next(model.Count)];
                Assert.Equal(model.IndexOf(probe), list.IndexOf(probe));
            }
        }

        Assert.Equal(model, list);
        Assert.Equal(-1, list.IndexOf("never added"));
        Assert.False(list.Remove("never added"));
    }

    [Fact]
    public void Reaching_past_the_items_is_an_error_and_a_walk_fails_when_the_list_changes_under_it()
    {
        var list = new DequeList<string>();
        list.Add("a");
        list.Add("b");
        // Leaves one item, so index 1, valid a moment ago, must now be refused. Insert still
        // accepts 1 as the end, hence the 2 below.
        list.RemoveAt(0);
        Assert.Equal("b", list[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Insert(2, "c"));

        Assert.Throws<InvalidOperationException>(() =>
        {
            // The walk has to notice the addition when it moves on; otherwise each item would add
            // another and the loop might not end.
            foreach (var item in list) list.Add(item + "!");
        });
    }
}
