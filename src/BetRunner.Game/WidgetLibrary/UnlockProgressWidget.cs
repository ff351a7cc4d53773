using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Game.WidgetLibrary;

/// <summary>
/// A bar filled through its fill image's own material: the number "_Progress" (0..1), which the
/// interface draws as a fill from the left, and "_SpriteRect", the fill sprite's place in its
/// texture. With the timed fill a change runs at <see cref="timedFillSpeed"/> bars a second.
/// </summary>
public sealed class UnlockProgressWidget : Component
{
    public const string ProgressName = Image.ProgressName;
    public const string SpriteRectName = "_SpriteRect";

    public Image? fillImage;
    public Image? background;
    public Text? progressText;
    public bool useTimedFill;
    public float timedFillSpeed = 1f;

    private float _timedFillTargetAmount;
    private int _timedFillDirectionSign;
    private Material? _fillImageMaterial;
    private float _fill;
    private bool _started;

    public event Action? OnTimedFillFinished;

    public float FillAmount => _fill;

    /// <summary>The fill image's own copy of its material, made on first use.</summary>
    public Material FillImageMaterial
    {
        get
        {
            if (_fillImageMaterial is not null) return _fillImageMaterial;
            var source = fillImage?.Material ?? new Material(fillImage?.Color ?? UI.Theme.Untinted, "Unlock Fill");
            _fillImageMaterial = source.Clone();
            if (fillImage is not null) fillImage.Material = _fillImageMaterial;
            WriteSpriteRect();
            return _fillImageMaterial;
        }
    }

    protected override void Start()
    {
        _started = true;
        _timedFillTargetAmount = _fill;
        Write(_fill);
    }

    public void SetSprite(Sprite sprite)
    {
        if (fillImage is not null) fillImage.Sprite = sprite;
        WriteSpriteRect();
    }

    /// <summary>Sets the fill (clamped to 0..1); with the timed fill and not <paramref name="instant"/> it runs there.</summary>
    public void SetFill(float fillAmount, bool instant)
    {
        if (MathF.Abs(fillAmount - _fill) < 1e-5f) return;
        fillAmount = Math.Clamp(fillAmount, 0f, 1f);
        if (!useTimedFill || instant)
        {
            _timedFillTargetAmount = fillAmount;
            Write(fillAmount);
            return;
        }

        _timedFillTargetAmount = fillAmount;
        _timedFillDirectionSign = MathF.Sign(fillAmount - _fill);
    }

    protected override void LateUpdate()
    {
        if (!useTimedFill || MathF.Abs(_fill - _timedFillTargetAmount) < 1e-5f) return;
        var next = _fill + _timedFillDirectionSign * timedFillSpeed * Time.DeltaTime;
        next = _timedFillDirectionSign > 0 ? MathF.Min(next, _timedFillTargetAmount) : MathF.Max(next, _timedFillTargetAmount);
        Write(next);
        if (MathF.Abs(_fill - _timedFillTargetAmount) >= 1e-5f) return;
        Log.Info("=============OnTimedFillFinished" + (OnTimedFillFinished is null ? "" : string.Join(",", OnTimedFillFinished.GetInvocationList().Select(d => d.Method.Name))));
        OnTimedFillFinished?.Invoke();
    }

    private void Write(float fill)
    {
        _fill = fill;
        if (!_started && fillImage is null) return;
        FillImageMaterial.SetFloat(ProgressName, fill);
        if (progressText is not null) progressText.Value = string.Create(CultureInfo.InvariantCulture, $"{(int)MathF.Floor(fill * 100f + 1e-4f)}%");
    }

    private void WriteSpriteRect()
    {
        // The interface's sprites are whole shapes, each its own texture: the rectangle is the whole of it.
        _fillImageMaterial?.SetVector(SpriteRectName, new Vector4(0f, 0f, 1f, 1f));
    }
}

/// <summary>Starts and stops the particle effects placed on a panel, after a delay and for a while.</summary>
public sealed class UIParticleEffect : Component
{
    public bool playOnEnable;
    public float playDelay;
    public float playDuration = -1f;

    private readonly List<Engine.Particles.ParticleSystem> _systems = [];
    private bool _running;
    private bool _emitting;
    private float _start;

    public bool IsPlaying => _running;

    public bool IsEmitting => _emitting;

    public IReadOnlyList<Engine.Particles.ParticleSystem> Systems => _systems;

    protected override void Start()
    {
        if (_systems.Count == 0) GameObject.GetComponentsInChildren(_systems, includeInactive: true);
        if (!_running) StopAll();
    }

    protected override void OnEnable()
    {
        if (playOnEnable) Play();
        else Stop();
    }

    public void Play()
    {
        if (_running) return;
        _running = true;
        _start = Time.Time;
    }

    public void Stop()
    {
        _running = false;
        StopAll();
    }

    protected override void LateUpdate()
    {
        if (!_running) return;
        var elapsed = Time.Time - _start;
        if (!_emitting && elapsed >= playDelay)
        {
            if (_systems.Count == 0) GameObject.GetComponentsInChildren(_systems, includeInactive: true);
            foreach (var s in _systems) s.Play();
            _emitting = true;
        }

        if (playDuration > 0f && elapsed >= playDelay + playDuration) Stop();
    }

    private void StopAll()
    {
        _emitting = false;
        foreach (var s in _systems) s.Stop();
    }
}
