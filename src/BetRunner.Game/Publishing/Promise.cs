namespace BetRunner.Game.Publishing;

/// <summary>
/// A callback chain settled by resolve or reject. A promise with a handler starts when it is made
/// (or, as a link of a chain, when the link before it settles) and the handler settles it; each
/// link passes its outcome and parameters on to the next one.
/// </summary>
public sealed class Promise
{
    public enum Status
    {
        None = 0,
        Pending = 1,
        Resolved = 2,
        Rejected = 3,
    }

    private Promise? thenPromise;
    private Action<object[]>? actResolve;
    private Action<object[]>? actReject;
    private readonly Action<Action<object[]>, Action<object[]>>? handler;
    private object[] paras = [];

    public Promise()
    {
    }

    /// <summary>Starts at once: the handler receives this promise's resolve and reject.</summary>
    public Promise(Action<Action<object[]>, Action<object[]>> handler)
    {
        this.handler = handler;
        Begin(Status.None, []);
    }

    private Promise(Action<Action<object[]>, Action<object[]>>? handler, Action<object[]>? resolve, Action<object[]>? reject)
    {
        this.handler = handler;
        actResolve = resolve;
        actReject = reject;
    }

    public Status status { get; private set; }

    /// <summary>The parameters this promise settled with.</summary>
    public IReadOnlyList<object> Parameters => paras;

    /// <summary>True when this promise and every later link of its chain are resolved.</summary>
    public bool isResolvedRecursive => status == Status.Resolved && (thenPromise?.isResolvedRecursive ?? true);

    public void Resolve(params object[] parameters)
    {
        status = Status.Resolved;
        paras = parameters;
        Settle();
    }

    public void Reject(params object[] parameters)
    {
        status = Status.Rejected;
        paras = parameters;
        Settle();
    }

    /// <summary>Appends a link holding the two callbacks; an already settled promise passes its outcome on at once.</summary>
    public Promise Then(Action<object[]>? resolve, Action<object[]>? reject = null)
    {
        thenPromise = new Promise(null, resolve, reject);
        Settle();
        return thenPromise;
    }

    /// <summary>Appends a link whose handler runs when this one settles, whatever the outcome.</summary>
    public Promise Then(Action<Action<object[]>, Action<object[]>> nextHandler)
    {
        thenPromise = new Promise(nextHandler, null, null);
        Settle();
        return thenPromise;
    }

    /// <summary>Resolves once every promise's chain is fully resolved, checking once per frame; a rejection keeps it waiting.</summary>
    public static Promise All(params IReadOnlyList<Promise> ps)
    {
        var result = new Promise();
        var left = ps.ToList();
        void Check()
        {
            for (var i = left.Count - 1; i >= 0; i--)
                if (left[i].isResolvedRecursive) left.RemoveAt(i);
            if (left.Count == 0) result.Resolve();
            else GameTimer.inst.AddFrameTimer(Check);
        }

        Check();
        return result;
    }

    public static Promise? Any(params IReadOnlyList<Promise>? ps) => Any(1, ps);

    /// <summary>Resolves once <paramref name="count"/> chains (clamped to 1 … their number) are fully resolved; none for no promises.</summary>
    public static Promise? Any(int count, params IReadOnlyList<Promise>? ps)
    {
        if (ps is null || ps.Count == 0) return null;
        var needed = Math.Clamp(count, 1, ps.Count);
        var result = new Promise();
        void Check()
        {
            if (ps.Count(p => p.isResolvedRecursive) >= needed) result.Resolve();
            else GameTimer.inst.AddFrameTimer(Check);
        }

        Check();
        return result;
    }

    private void Begin(Status handed, object[] parameters)
    {
        if (status == Status.None && handler is not null)
        {
            status = Status.Pending;
            handler(Resolve, Reject);
            return;
        }

        status = handed;
        paras = parameters;
        Settle();
    }

    private void Settle()
    {
        if (status == Status.Rejected)
        {
            var reject = actReject;
            actReject = null;
            reject?.Invoke(paras);
        }
        else if (status == Status.Resolved)
        {
            var resolve = actResolve;
            actResolve = null;
            resolve?.Invoke(paras);
        }
        else
        {
            return;
        }

        thenPromise?.Begin(status, paras);
    }
}
