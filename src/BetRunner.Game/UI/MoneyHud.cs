using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;

namespace BetRunner.Game.UI;

/// <summary>One flying icon of a <see cref="MoneyHud"/>: a burst outwards, then homing onto the icon.</summary>
public sealed class CurrencyHudParticle
{
    public CurrencyHudParticle(Image image) => Image = image;

    public Image Image { get; }

    public bool IsActive { get; private set; }

    public int CarriedCurrency { get; private set; }

    public int CarriedExponent { get; private set; }

    public Vector2 Position { get; private set; }

    public Vector2 Velocity { get; private set; }

    private float _burstSpeed;
    private float _brake;
    private float _burstDuration;
    private float _acceleration;
    private float _maxSpeed;
    private float _startTime;
    private Vector2 _homingDirection;
    private bool _homing;

    public event Action<int, int>? OnMovementFinished;

    public void Start(Vector2 from, int amount, int exponent, float scale, float now, RandomSource random, MoneyHud hud)
    {
        CarriedCurrency = amount;
        CarriedExponent = exponent;
        Position = from;
        var dir = random.OnUnitSphere;
        _burstSpeed = hud.particleBurstStartSpeed;
        Velocity = new Vector2(dir.X, dir.Y) * _burstSpeed;
        _brake = hud.particleBurstBrakeLerp;
        _burstDuration = hud.particleBurstDuration;
        _acceleration = hud.particleMoveAcceleration;
        _maxSpeed = hud.maxParticleSpeed;
        _startTime = now;
        _homing = false;
        IsActive = true;
        Image.Transform.LocalScale = new Vector3(scale, scale, 1f);
        Image.GameObject.SetActive(true);
        Place();
    }

    /// <summary>One frame of flight towards the container's origin.</summary>
    public void Update(float now, float dt)
    {
        if (!IsActive) return;
        if (now - _startTime < _burstDuration)
        {
            Velocity = Vector2.Lerp(Velocity, Vector2.Zero, Math.Clamp(_brake * dt, 0f, 1f));
        }
        else
        {
            var to = -Position;
            if (!_homing)
            {
                _homing = true;
                _homingDirection = to.LengthSquared() > 0f ? Vector2.Normalize(to) : Vector2.UnitY;
            }

            if (to.LengthSquared() > 0f) Velocity += Vector2.Normalize(to) * _acceleration;
            if (Velocity.Length() > _maxSpeed) Velocity = Vector2.Normalize(Velocity) * _maxSpeed;
        }

        Position += Velocity * dt;
        Place();
        if (_homing && Vector2.Dot(-Position, _homingDirection) <= 0f) Finish();
    }

    /// <summary>Hides the particle; its amount is dropped (the caller has already counted it).</summary>
    public void Hide()
    {
        IsActive = false;
        Image.GameObject.SetActive(false);
    }

    private void Finish()
    {
        Hide();
        OnMovementFinished?.Invoke(CarriedCurrency, CarriedExponent);
    }

    private void Place()
    {
        if (Image.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = Position;
    }
}

/// <summary>
/// A money counter: an icon, the amount in the game's money text, and small icons that burst from
/// where money was earned and fly into the icon, the counter counting up as they land.
/// </summary>
public sealed class MoneyHud : Component
{
    public Transform? poppedTransform;
    public Image? currencyIconImage;
    public Text? currencyAmountText;
    public RectTransform? particleContainer;
    public int groupParticleCount = 20;
    public float particleScale = 0.5f;
    public int maxParticleCurrencyAmount;
    public float particleBurstStartSpeed = 2000f;
    public float particleBurstBrakeLerp = 6f;
    public float particleBurstDuration = 0.5f;
    public float particleMoveAcceleration = 25f;
    public float maxParticleSpeed = 2000f;
    public float iconPopSpeed = 10f;
    public float iconPopScale = 1.3f;
    public float textIncreaseDuration = 0.5f;

    /// <summary>How much bigger the amount jumps when money lands (0 keeps it still), and for how long it bounces back, in real seconds.</summary>
    public float amountBounceScale = Theme.CounterBounceScale;
    public float amountBounceSeconds = Theme.CounterBounceSeconds;

    /// <summary>The unit names of the money texts.</summary>
    public IMoneyUnitNames? unitNames;

    private int _exponent;
    private float _currencyAmount;
    private float _currencyAmountTextTarget;
    private int _currencyAmountTextIncrease;
    private float _currencyIconAnimationFactor;
    private readonly List<CurrencyHudParticle> _currencyAddAnimationParticlePool = [];
    private float _bounceStartedAt = -1f;

    public event Action? OnCurrencyParticleMovementFinished;

    public event Action? OnCurrencyAddAnimationFinished;

    public int Exponent => _exponent;

    public float ShownAmount => _currencyAmount;

    public float Target => _currencyAmountTextTarget;

    public IReadOnlyList<CurrencyHudParticle> Particles => _currencyAddAnimationParticlePool;

    /// <summary>The shown amount, to the nearest integer (halves to even).</summary>
    public int CurrencyAmount => (int)MathF.Round(_currencyAmount, MidpointRounding.ToEven);

    /// <summary>The amount's size now, 1 at rest.</summary>
    public float AmountScale => currencyAmountText?.Transform.LocalScale.X ?? 1f;

    /// <summary>
    /// The amount jumps up and bounces back to its size. A bounce asked for in the first third of
    /// the one under way is not started again, so a stream of landing icons keeps one lively
    /// bounce instead of a shiver.
    /// </summary>
    public void Bounce()
    {
        if (amountBounceScale <= 0f || amountBounceSeconds <= 0f) return;
        var now = Time.UnscaledTime;
        if (_bounceStartedAt >= 0f && now - _bounceStartedAt < amountBounceSeconds / 3f) return;
        _bounceStartedAt = now;
        SetAmountScale(1f + amountBounceScale);
        UpdateWanted = true;
    }

    /// <summary>The bounce's size at share <paramref name="t"/> of its time: a jump, then a fading swing about the rest size.</summary>
    public static float BounceScale(float t, float amplitude) =>
        t >= 1f ? 1f : 1f + amplitude * MathF.Exp(-4.5f * t) * MathF.Cos(MathF.PI * 2.5f * t);

    private void StepBounce()
    {
        if (_bounceStartedAt < 0f) return;
        var t = (Time.UnscaledTime - _bounceStartedAt) / amountBounceSeconds;
        if (t >= 1f) _bounceStartedAt = -1f;
        SetAmountScale(BounceScale(t, amountBounceScale));
    }

    private void SetAmountScale(float s)
    {
        if (currencyAmountText is { } text) text.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    protected override void Awake()
    {
        for (var i = _currencyAddAnimationParticlePool.Count; i < groupParticleCount; i++) CreateParticle();
    }

    private CurrencyHudParticle CreateParticle()
    {
        var rt = RectTransform.Create(Scene, "CurrencyHudParticle", particleContainer?.Transform ?? Transform);
        var size = currencyIconImage?.GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(100f, 100f);
        rt.SetAnchor(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size * particleScale);
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = currencyIconImage?.Sprite;
        image.Color = currencyIconImage?.Color ?? Theme.Untinted;
        image.RaycastTarget = false;
        rt.GameObject.SetActive(false);
        var particle = new CurrencyHudParticle(image);
        particle.OnMovementFinished += OnParticleArrived;
        _currencyAddAnimationParticlePool.Add(particle);
        return particle;
    }

    /// <summary>Shows an amount at exponent 0 at once.</summary>
    public void SetCurrencyAmount(int currencyAmount)
    {
        HideParticles();
        _exponent = 0;
        _currencyAmountTextTarget = currencyAmount;
        UpdateCurrencyAmount(currencyAmount);
        UpdateWanted = true;
    }

    /// <summary>Takes over an amount and its exponent; the text is rewritten when asked.</summary>
    public void SetCurrencyAmount(UnitMoney currencyAmount, bool updateText)
    {
        ArgumentNullException.ThrowIfNull(currencyAmount);
        HideParticles();
        _exponent = currencyAmount.exponent;
        _currencyAmountTextTarget = currencyAmount.amount;
        if (updateText) UpdateCurrencyAmount(currencyAmount.amount);
        else _currencyAmount = currencyAmount.amount;
        UpdateWanted = true;
    }

    /// <summary>Takes over an amount and its exponent with a ready-made text.</summary>
    public void SetCurrencyAmountText(int currencyAmount, int currencyExponent, string text)
    {
        HideParticles();
        _exponent = currencyExponent;
        _currencyAmount = currencyAmount;
        _currencyAmountTextTarget = currencyAmount;
        if (currencyAmountText is not null) currencyAmountText.Value = text;
        UpdateWanted = true;
    }

    /// <summary>The shares of <paramref name="amount"/> over <paramref name="n"/> particles (they add up to the amount).</summary>
    public static int[] Shares(int amount, int n)
    {
        var shares = new int[Math.Max(0, n)];
        var previous = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)(i + 1) / n;
            var value = (int)MathF.Ceiling(amount * t);
            shares[i] = value - previous;
            previous = value;
        }

        return shares;
    }

    /// <summary>Flies icons from a screen point; the counter rises as they land.</summary>
    public void AddCurrencyWithAnimation(int addAmount, int addExponent, Vector2 popScreenPosition, float extraScale, int exactParticleCount)
    {
        var bill = MoneyController.currencyAmount;
        groupParticleCount = bill == 0 ? 10 : Math.Clamp(addAmount / bill / 2, 10, 50);
        var from = ToContainer(popScreenPosition);
        var n = maxParticleCurrencyAmount <= 0
            ? groupParticleCount
            : (int)MathF.Ceiling(Math.Clamp(addAmount / (float)maxParticleCurrencyAmount, 0f, 1f) * groupParticleCount - float.Epsilon);
        if (exactParticleCount != 0) n = exactParticleCount;
        if (n <= 0) return;
        var idle = _currencyAddAnimationParticlePool.Count(p => !p.IsActive);
        for (var i = 0; i < n - idle; i++) CreateParticle();
        var shares = Shares(addAmount, n);
        var k = 0;
        foreach (var particle in _currencyAddAnimationParticlePool)
        {
            if (k >= n) break;
            if (particle.IsActive) continue;
            particle.Start(from, shares[k++], addExponent, extraScale, Time.UnscaledTime, Scene.Random, this);
        }

        UpdateWanted = true;
    }

    /// <summary>Counts to a new value without particles.</summary>
    public void AddCurrencyWithTextAnimation(int addAmount, int exponent)
    {
        float added = addAmount;
        if (exponent > _exponent)
        {
            _exponent = exponent;
            _currencyAmount /= 1000f;
            _currencyAmountTextTarget = _currencyAmount / 1000f;
        }
        else if (_exponent == exponent + 3)
        {
            added /= 1000f;
        }
        else if (_exponent > exponent + 3)
        {
            added = 0f;
        }

        Pop(added);
    }

    /// <summary>The value a carried amount adds at the shown exponent (the exponent may move up on the way).</summary>
    public void OnParticleArrived(int carried, int carriedExponent)
    {
        var e = _exponent;
        var c = carriedExponent;
        float added;
        if (e == c + 6) added = 0f;
        else if (e == c + 3) added = carried / 1000f;
        else if (e == c) added = carried;
        else if (c == e + 3) added = carried * 1000f;
        else if (c == e + 6)
        {
            _currencyAmountTextTarget /= 1000f;
            _currencyAmount /= 1000f;
            _exponent += 3;
            added = carried * 1000f;
        }
        else if (c > e + 6)
        {
            _currencyAmountTextTarget = 0f;
            _exponent = c - 3;
            added = carried * 1000f;
        }
        else added = carried;

        Pop(added);
        OnCurrencyParticleMovementFinished?.Invoke();
    }

    private void Pop(float added)
    {
        _currencyIconAnimationFactor = 1f;
        Bounce();
        _currencyAmountTextTarget += added;
        _currencyAmountTextIncrease = (int)MathF.Ceiling((_currencyAmountTextTarget - _currencyAmount) / textIncreaseDuration);
        UpdateWanted = true;
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        var now = Time.UnscaledTime;
        for (var i = 0; i < _currencyAddAnimationParticlePool.Count; i++) _currencyAddAnimationParticlePool[i].Update(now, dt);
        StepBounce();
        if (_currencyIconAnimationFactor != 0f)
        {
            if (poppedTransform is not null)
            {
                var s = 1f + (iconPopScale - 1f) * _currencyIconAnimationFactor;
                poppedTransform.LocalScale = new Vector3(s, s, 1f);
            }

            _currencyIconAnimationFactor = MathF.Max(0f, _currencyIconAnimationFactor - iconPopSpeed * dt);
        }

        if (_currencyAmount < _currencyAmountTextTarget)
        {
            UpdateCurrencyAmount(MathF.Min(_currencyAmount + dt * _currencyAmountTextIncrease, _currencyAmountTextTarget));
            if (CurrencyAmount >= (int)MathF.Round(_currencyAmountTextTarget, MidpointRounding.ToEven)) OnCurrencyAddAnimationFinished?.Invoke();
        }
        else if (_currencyAmount > _currencyAmountTextTarget)
        {
            UpdateCurrencyAmount(MathF.Max(_currencyAmount + dt * _currencyAmountTextIncrease, _currencyAmountTextTarget));
            if (CurrencyAmount <= (int)MathF.Round(_currencyAmountTextTarget, MidpointRounding.ToEven)) OnCurrencyAddAnimationFinished?.Invoke();
        }

        // At rest (nothing flying, bouncing, popping or counting) a frame would change nothing:
        // the hud leaves the update pass until one of its changes wakes it.
        if (IsAtRest()) UpdateWanted = false;
    }

    private bool IsAtRest()
    {
        if (_bounceStartedAt >= 0f || _currencyIconAnimationFactor != 0f || _currencyAmount != _currencyAmountTextTarget) return false;
        for (var i = 0; i < _currencyAddAnimationParticlePool.Count; i++)
            if (_currencyAddAnimationParticlePool[i].IsActive) return false;
        return true;
    }

    /// <summary>Shows <paramref name="value"/> (at the shown exponent), moving up an exponent past a million.</summary>
    public void UpdateCurrencyAmount(float value)
    {
        _currencyAmount = value;
        if (_currencyAmount >= 1_000_000f)
        {
            _currencyAmount /= 1000f;
            _currencyAmountTextTarget /= 1000f;
            _currencyAmountTextIncrease /= 1000;
            _exponent += 3;
        }

        if (currencyAmountText is not null) currencyAmountText.Value = Text(CurrencyAmount, _exponent, unitNames);
        UpdateWanted = true;
    }

    /// <summary>"2.50K" for 2500 at exponent 0: the two-decimal short form and the unit name.</summary>
    public static string Text(int amount, int exponent, IMoneyUnitNames? names)
    {
        if (amount < 1000) return amount.ToString(CultureInfo.InvariantCulture) + (names?.GetExponentDisplayName(exponent) ?? "");
        var value = Math.Floor(amount / 10d) / 100d;
        return value.ToString("0.00", CultureInfo.InvariantCulture) + (names?.GetExponentDisplayName(exponent + 3) ?? "");
    }

    /// <summary>Every particle lands at once: its amount goes into the target and the text jumps there.</summary>
    protected override void OnDisable()
    {
        foreach (var p in _currencyAddAnimationParticlePool)
        {
            if (!p.IsActive) continue;
            if (_exponent == p.CarriedExponent + 3) _currencyAmountTextTarget += p.CarriedCurrency / 1000f;
            else if (_exponent == p.CarriedExponent) _currencyAmountTextTarget += p.CarriedCurrency;
            p.Hide();
        }

        UpdateCurrencyAmount(_currencyAmountTextTarget);
    }

    /// <summary>A new icon for the HUD and every particle.</summary>
    public void UpdateSprite(Sprite sprite, Color color)
    {
        if (currencyIconImage is not null)
        {
            currencyIconImage.Sprite = sprite;
            currencyIconImage.Color = color;
        }

        foreach (var p in _currencyAddAnimationParticlePool)
        {
            p.Image.Sprite = sprite;
            p.Image.Color = color;
        }
    }

    private void HideParticles()
    {
        foreach (var p in _currencyAddAnimationParticlePool) p.Hide();
    }

    private Vector2 ToContainer(Vector2 screen)
    {
        var container = particleContainer;
        var canvas = container?.Canvas;
        if (container is null || canvas is null || !canvas.TryGetScreenMapping(out var map, out _) || !map.TryInverse(screen, out var point))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Currency Hud Widget, ScreenPointToLocalPointInRectangle failed for position {screen}"));
            return Vector2.Zero;
        }

        return point - container.Rect.Center;
    }
}
