namespace BetRunner.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Each step of the play head touches
/// only the items whose span it crosses, in time order going forward and in reverse order going
/// back, so several items on one property hand over to each other as written. A restart loop
/// first rewinds every item to its start (latest first, so the earliest start value wins) without
/// callbacks; a yoyo loop plays the timeline backwards, callbacks included.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    internal readonly List<Item> Items = [];
    internal double LastInsertStart;
    private bool _includeStart = true;

    internal struct Item
    {
        public double Start;
        public double End;
        public TweenCore? Tween;
        public Action? Callback;
    }

    internal override void Reset()
    {
        base.Reset();
        Ease = Ease.Linear;
        Items.Clear();
        LastInsertStart = 0;
        _includeStart = true;
    }

    internal void AddTween(double at, TweenCore child)
    {
        // A nested tween's delay becomes an empty stretch before it.
        at += child.Delay;
        child.Delay = 0f;
        child.DelayDone = true;
        child.Parent = this;
        var end = at + child.FullDuration;
        Items.Add(new Item { Start = at, End = end, Tween = child });
        LastInsertStart = at;
        if (end > Duration) Duration = (float)end;
    }

    internal void AddCallback(double at, Action callback)
    {
        Items.Add(new Item { Start = at, End = at, Callback = callback });
        LastInsertStart = at;
        if (at > Duration) Duration = (float)at;
    }

    internal void AddInterval(float seconds)
    {
        LastInsertStart = Duration;
        Duration += seconds;
    }

    internal void Prepend(float seconds)
    {
        for (var i = 0; i < Items.Count; i++)
        {
            var it = Items[i];
            it.Start += seconds;
            it.End += seconds;
            Items[i] = it;
        }

        LastInsertStart += seconds;
        Duration += seconds;
    }

    protected override void Startup()
    {
        // Stable insertion sort by start time: items at one time keep the order they were added in.
        for (var i = 1; i < Items.Count; i++)
        {
            var item = Items[i];
            var j = i - 1;
            while (j >= 0 && Items[j].Start > item.Start)
            {
                Items[j + 1] = Items[j];
                j--;
            }

            Items[j + 1] = item;
        }

        _includeStart = true;
    }

    protected override void Render(double from, double to, bool itemCallbacks)
    {
        if (to >= from) Forward(from, to, itemCallbacks);
        else Jump(to);
    }

    private void Forward(double from, double to, bool itemCallbacks)
    {
        var version = Version;
        Split(from, out var loop, out var pos);
        Split(to, out var lastLoop, out var lastPos);
        while (loop < lastLoop)
        {
            if (!StepLoop(loop, pos, Duration, itemCallbacks)) return;
            if (!SafeInvoke(OnStepComplete, version)) return;
            loop++;
            pos = 0;
            if (LoopType == LoopType.Restart)
            {
                if (!Step(Duration, 0, false)) return;
                _includeStart = true;
            }

            // A frame longer than several loops skips the loops in between.
            if (lastLoop - loop > 4)
            {
                loop = LoopType == LoopType.Yoyo ? lastLoop - ((lastLoop - loop) & 1) - 2 : lastLoop - 1;
                if (loop < 0) loop = 0;
            }
        }

        if (!StepLoop(lastLoop, pos, lastPos, itemCallbacks)) return;
        if (to >= FullDuration && from < FullDuration) SafeInvoke(OnStepComplete, version);
    }

    /// <summary>Moves silently to a play-head position behind the current one: rewind to the start, then play forward to it.</summary>
    private void Jump(double to)
    {
        if (!Step(Duration, 0, false)) return;
        Split(to, out var loop, out var pos);
        _includeStart = false;
        Step(0, IsBackward(loop) ? Duration - pos : pos, false);
    }

    private bool StepLoop(int loop, double from, double to, bool itemCallbacks) =>
        IsBackward(loop)
            ? Step(Duration - from, Duration - to, itemCallbacks)
            : Step(from, to, itemCallbacks);

    /// <summary>Moves the timeline from local time <paramref name="a"/> to <paramref name="b"/>; false if a callback killed the sequence.</summary>
    private bool Step(double a, double b, bool itemCallbacks)
    {
        var version = Version;
        if (b >= a)
        {
            var include = _includeStart;
            _includeStart = false;
            for (var i = 0; i < Items.Count; i++)
            {
                var it = Items[i];
                if (it.Start > b) break;
                if (it.Tween is null)
                {
                    if (itemCallbacks && (it.Start > a || include) && !SafeInvoke(it.Callback, version)) return false;
                    continue;
                }

                if (it.End < a || (it.End == a && !include)) continue;
                var child = it.Tween;
                if (IsDead(child.Target)) continue;
                child.GoTo(Math.Clamp(b - it.Start, 0, child.FullDuration), itemCallbacks);
                if (Version != version) return false;
            }

            return true;
        }

        for (var i = Items.Count - 1; i >= 0; i--)
        {
            var it = Items[i];
            if (it.Start > a) continue;
            if (it.Tween is null)
            {
                if (itemCallbacks && it.Start >= b && it.Start < a && !SafeInvoke(it.Callback, version)) return false;
                continue;
            }

            if (it.End < b) continue;
            var child = it.Tween;
            if (!child.Started || IsDead(child.Target)) continue;
            child.GoTo(Math.Clamp(b - it.Start, 0, child.FullDuration), itemCallbacks);
            if (Version != version) return false;
        }

        return true;
    }
}
