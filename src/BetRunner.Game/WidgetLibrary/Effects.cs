using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Game.WidgetLibrary;

/// <summary>An attention animation: the object's scale pulses around its rest size while it plays, in real time.</summary>
public sealed class PulseScale : Component
{
    public float amplitude = 0.06f;
    public float period = 1.1f;
    public bool playOnStart;

    private Vector3 _rest = Vector3.One;
    private bool _restTaken;
    private float _startedAt;

    public bool IsPlaying { get; private set; }

    protected override void Start()
    {
        TakeRest();
        if (playOnStart) Play();
    }

    public void Play()
    {
        TakeRest();
        if (IsPlaying) return;
        IsPlaying = true;
        _startedAt = Time.UnscaledTime;
    }

    /// <summary>Switches the animation off and puts the object back at its rest size.</summary>
    public void Stop()
    {
        TakeRest();
        IsPlaying = false;
        Transform.LocalScale = _rest;
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        var t = (Time.UnscaledTime - _startedAt) / period;
        var s = 1f + amplitude * (0.5f - 0.5f * MathF.Cos(t * MathF.Tau));
        Transform.LocalScale = _rest * s;
    }

    private void TakeRest()
    {
        if (_restTaken) return;
        _restTaken = true;
        _rest = Transform.LocalScale;
    }
}

/// <summary>A highlight: the image's opacity breathes between two levels while the object is active, in real time.</summary>
public sealed class GlowPulse : Component
{
    public Image? image;
    public float minAlpha = 0.35f;
    public float maxAlpha = 0.95f;
    public float period = 1.2f;

    protected override void Update()
    {
        if (image is null) return;
        var k = 0.5f - 0.5f * MathF.Cos(Time.UnscaledTime / period * MathF.Tau);
        var c = image.Color;
        image.Color = c.WithAlpha(minAlpha + (maxAlpha - minAlpha) * k);
    }
}

/// <summary>
/// A burst of sparks from the object's centre for a panel: the sparks fly out and fade over
/// <see cref="duration"/> seconds of real time, once or over and over. Stopping hides them.
/// </summary>
public sealed class SparkBurst : Component
{
    public float duration = 0.9f;
    public float distance = 220f;
    public bool loop;
    public readonly List<Image> sparks = [];

    private float _startedAt;

    public bool IsPlaying { get; private set; }

    protected override void Awake() => Show(false);

    public void Play()
    {
        IsPlaying = true;
        _startedAt = Time.UnscaledTime;
        Show(true);
        Place(0f);
    }

    /// <summary>Stops the burst and clears its sparks.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Show(false);
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        var t = (Time.UnscaledTime - _startedAt) / duration;
        if (t >= 1f)
        {
            if (!loop)
            {
                Stop();
                return;
            }

            _startedAt += duration * MathF.Floor(t);
            t -= MathF.Floor(t);
        }

        Place(t);
    }

    private void Place(float t)
    {
        var eased = 1f - (1f - t) * (1f - t);
        for (var i = 0; i < sparks.Count; i++)
        {
            var a = MathF.Tau * i / sparks.Count;
            var spark = sparks[i];
            spark.RectTransform.AnchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (distance * eased);
            var c = spark.Color;
            spark.Color = c.WithAlpha(1f - t);
        }
    }

    private void Show(bool visible)
    {
        foreach (var spark in sparks) spark.GameObject.SetActive(visible);
    }
}
