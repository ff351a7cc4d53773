using System.Numerics;
using BetRunner.Engine.Particles;

namespace BetRunner.Game.Money;

/// <summary>
/// The shredder of one hand, for the losing hand of a bet: it starts 0.05 s (real time) after the
/// call with its particles, shakes while the pile goes through it, and stops once the last bill is
/// in (about 0.75 s for a big pile, one bill a step for a small one).
/// </summary>
internal sealed class PileShredder
{
    private readonly MoneyStack _stack;
    private readonly PileJobs _jobs;
    private float _startAt = -1f;
    private float _endAt = -1f;
    private bool _running;
    private Vector3 _rest;

    public PileShredder(MoneyStack stack, PileJobs jobs)
    {
        _stack = stack;
        _jobs = jobs;
    }

    /// <summary>True from a whole-pile shred until the shredder stops.</summary>
    public bool IsRunning => _running;

    private ParticleSystem? Particles => _stack.shredParticle;

    /// <summary>Notes where the shredder rests, for the shake.</summary>
    public void Rest()
    {
        if (_stack.shredder is not null) _rest = _stack.shredder.LocalPosition;
    }

    public void ShredAll()
    {
        _running = true;
        _endAt = -1f;
        _startAt = _stack.Time.UnscaledTime + 0.05f;
    }

    /// <summary>A single shredded bill: a few scraps, unless the shredder is already throwing them.</summary>
    public void Scraps()
    {
        if (Particles is { IsPlaying: false } particles) particles.Emit(3);
    }

    /// <summary>The shredder's timing, in real time.</summary>
    public void Tick(float real)
    {
        if (_startAt >= 0f && real >= _startAt)
        {
            _startAt = -1f;
            Particles?.Play();
            _endAt = _stack.Time.UnscaledTime + _jobs.ShredWholePile();
        }

        var shredder = _stack.shredder;
        if (_running && shredder is not null)
            shredder.LocalPosition = _rest + new Vector3(MathF.Sin(real * 70f) * 0.015f, 0f, 0f);
        if (_endAt >= 0f && real >= _endAt)
        {
            _endAt = -1f;
            _running = false;
            Particles?.Stop();
            if (shredder is not null) shredder.LocalPosition = _rest;
        }
    }
}
