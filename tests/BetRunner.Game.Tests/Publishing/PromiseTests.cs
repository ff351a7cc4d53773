/*
 * Exercises Promise chains, which settle synchronously, and the All and Any combinators, which
 * need scene frames to notice that their inputs have settled. Chain tests therefore assert
 * straight after resolve or reject, while combinator tests set up a scene and step it first.
 * Parameters travel between links as object arrays.
 */
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Publishing;

public class PromiseTests
{
    [Fact]
    public void A_chain_passes_each_outcome_and_its_parameters_along_in_order()
    {
        var log = new List<string>();
        Action<object[]>? resolveLater = null;
        // The executor runs inside the constructor, so resolveLater is set by the next line and
        // the test can settle the promise when it likes.
        var p = new Promise((resolve, _) => resolveLater = resolve);
        Assert.Equal(Promise.Status.Pending, p.status);

        var last = p.Then(a => log.Add("first " + a[0]))
            .Then((resolve, _) => { log.Add("handler"); resolve(["from handler"]); })
            .Then(a => log.Add("third " + a[0]), a => log.Add("rejected " + a[0]));
        Assert.Empty(log);

        resolveLater!([42]);
        // The third link receives what the handler resolved with, not the 42 that started the
        // chain.
        Assert.Equal(["first 42", "handler", "third from handler"], log);
        Assert.Equal(Promise.Status.Resolved, last.status);
        Assert.True(p.isResolvedRecursive);
    }

    [Fact]
    public void A_rejection_takes_the_reject_callbacks_and_a_handler_link_still_runs()
    {
        var log = new List<string>();
        var p = new Promise((_, reject) => reject(["bad"]));
        p.Then(a => log.Add("resolved"), a => log.Add("rejected " + a[0]))
            .Then((resolve, _) => { log.Add("handler runs anyway"); resolve([]); });
        Assert.Equal(["rejected bad", "handler runs anyway"], log);
        // The head's own rejection decides this, even though the handler link after it resolved.
        Assert.False(p.isResolvedRecursive);
    }

    [Fact]
    public void Then_on_a_settled_promise_answers_at_once_with_the_earlier_parameters()
    {
        var p = new Promise((resolve, _) => resolve(["early", 7]));
        object[]? got = null;
        p.Then(a => got = a);
        Assert.Equal(["early", 7], got);
    }

    [Fact]
    public void All_resolves_once_every_chain_is_resolved_and_a_rejection_keeps_it_pending()
    {
        var t = TestScene.ForSingletons();
        Action<object[]>? finishB = null;
        var a = new Promise((resolve, _) => resolve([]));
        var b = new Promise((resolve, _) => finishB = resolve);
        var all = Promise.All(a, b);
        t.Step(3);
        // A combined promise stays at None while it waits, unlike a plain one, which starts as
        // Pending.
        Assert.Equal(Promise.Status.None, all.status);
        finishB!([]);
        t.Step(2);
        Assert.Equal(Promise.Status.Resolved, all.status);

        var rejected = new Promise((_, reject) => reject([]));
        var held = Promise.All(a, rejected);
        t.Step(30);
        Assert.NotEqual(Promise.Status.Resolved, held.status);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(9, false)] // clamped to the three promises
    public void Any_resolves_once_count_chains_are_resolved(int count, bool expectResolved)
    {
        var t = TestScene.ForSingletons();
        var done = new Promise((resolve, _) => resolve([]));
        var pending1 = new Promise((_, _) => { });
        var pending2 = new Promise((_, _) => { });
        // Only one of the three is resolved, so a count of 1 is met, while 2 and the 9 that is
        // clamped to 3 are not.
        var any = Promise.Any(count, done, pending1, pending2)!;
        t.Step(3);
        Assert.Equal(expectResolved, any.status == Promise.Status.Resolved);
    }

    [Fact]
    public void Any_of_no_promises_is_none()
    {
        Assert.Null(Promise.Any());
        // The null here is the params array itself, not an array holding one null promise.
        Assert.Null(Promise.Any(2, null));
    }
}
