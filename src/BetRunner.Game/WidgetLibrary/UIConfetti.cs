using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Game.WidgetLibrary;

/// <summary>
/// Confetti drawn on a panel (where a world particle system would sit behind the panel's dim): small pieces (<see cref="pieces"/>, made by the builder and
/// reused) burst upwards from the object's centre, fall under gravity, flutter as they turn and
/// fade over their life, in real time. <see cref="Play"/> restarts the burst; <see cref="Stop"/>
/// hides every piece.
/// </summary>
public sealed class UIConfetti : Component
{
    public readonly List<Image> pieces = [];
    public List<Color> colors = [];
    public float lifetime = 2.6f;
    public float minSpeed = 700f;
    public float maxSpeed = 1500f;

    /// <summary>Half the opening angle of the burst around straight up, in degrees.</summary>
    public float spreadDegrees = 70f;
    public float gravity = 1500f;
    public float drag = 0.6f;

    private Vector2[] _velocity = [];
    private float[] _spin = [];
    private float[] _phase = [];
    private Vector2[] _size = [];
    private float _startedAt;

    public bool IsPlaying { get; private set; }

    protected override void Awake() => Show(false);

    public void Play()
    {
        var n = pieces.Count;
        if (_velocity.Length != n)
        {
            _velocity = new Vector2[n];
            _spin = new float[n];
            _phase = new float[n];
            _size = new Vector2[n];
            for (var i = 0; i < n; i++) _size[i] = pieces[i].RectTransform.SizeDelta;
        }

        var random = Scene.Random;
        var spread = spreadDegrees * MathF.PI / 180f;
        for (var i = 0; i < n; i++)
        {
            var a = MathF.PI / 2f + random.Range(-spread, spread);
            _velocity[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * random.Range(minSpeed, maxSpeed);
            _spin[i] = random.Range(4f, 11f);
            _phase[i] = random.Range(0f, MathF.Tau);
            var piece = pieces[i];
            piece.RectTransform.AnchoredPosition = Vector2.Zero;
            if (colors.Count > 0) piece.Color = colors[i % colors.Count];
        }

        _startedAt = Time.UnscaledTime;
        IsPlaying = true;
        Show(true);
    }

    public void Stop()
    {
        IsPlaying = false;
        Show(false);
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        var t = Time.UnscaledTime - _startedAt;
        if (t >= lifetime)
        {
            Stop();
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        var keep = MathF.Max(0f, 1f - drag * dt);
        var alpha = Math.Clamp((lifetime - t) / (lifetime * 0.35f), 0f, 1f);
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var v = _velocity[i] * keep;
            v.Y -= gravity * dt;
            _velocity[i] = v;
            var rt = piece.RectTransform;
            rt.AnchoredPosition += v * dt;
            // Turning about its long side: the piece's width swings through zero.
            var turn = MathF.Cos(_phase[i] + _spin[i] * t);
            rt.SizeDelta = new Vector2(_size[i].X * MathF.Max(0.15f, MathF.Abs(turn)), _size[i].Y);
            var c = piece.Color;
            if (c.A != alpha) piece.Color = c.WithAlpha(alpha);
        }
    }

    private void Show(bool visible)
    {
        foreach (var piece in pieces) piece.GameObject.SetActive(visible);
    }
}

/// <summary>
/// Turns a drawing made of interface shapes about the object's centre: every listed part keeps
/// its rest position and is placed at that position turned by <see cref="Angle"/> degrees
/// (counter-clockwise), so round parts (dots, discs) make a figure that can lean and swing.
/// </summary>
public sealed class ShapeTurn : Component
{
    public readonly List<RectTransform> parts = [];

    private Vector2[] _rest = [];
    private float _angle;
    private bool _taken;

    /// <summary>The turn in degrees, counter-clockwise; 0 is the rest pose.</summary>
    public float Angle
    {
        get => _angle;
        set
        {
            TakeRest();
            if (value == _angle) return;
            _angle = value;
            Place();
        }
    }

    protected override void Awake() => TakeRest();

    private void TakeRest()
    {
        if (_taken && _rest.Length == parts.Count) return;
        _taken = true;
        _rest = new Vector2[parts.Count];
        for (var i = 0; i < parts.Count; i++) _rest[i] = parts[i].AnchoredPosition;
    }

    private void Place()
    {
        var a = _angle * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(a);
        for (var i = 0; i < parts.Count; i++)
        {
            var p = _rest[i];
            parts[i].AnchoredPosition = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
        }
    }
}
