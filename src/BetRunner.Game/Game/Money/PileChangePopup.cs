using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Flow;
using BetRunner.Game.Runner;
using BetRunner.Game.UI;

namespace BetRunner.Game.Money;

/// <summary>
/// Adds up one hand's changes into the number a player reads over the pile: changes of the same
/// sign that follow each other closely (a gate's bills arriving one by one, a held tap) are one
/// "+N" or "-N"; a change of the other sign, or one after a pause, starts a new number.
/// </summary>
public sealed class PileChangeCounter
{
    /// <summary>Changes closer than this (seconds) join the number on show.</summary>
    public const float MergeSeconds = 0.6f;

    /// <summary>How long a number stays after its last change, in seconds.</summary>
    public const float ShowSeconds = 1.1f;

    private int _last;
    private float _lastChange = float.NegativeInfinity;

    /// <summary>The change on show, in the pile's money (bill values at the bill's exponent).</summary>
    public int Value { get; private set; }

    /// <summary>When the number on show last changed, in seconds.</summary>
    public float LastChange => _lastChange;

    /// <summary>Notes the hand's new total; false when it did not change.</summary>
    public bool Record(int totalMoney, float now)
    {
        var delta = totalMoney - _last;
        _last = totalMoney;
        if (delta == 0) return false;
        var joins = now - _lastChange <= MergeSeconds && Value != 0 && Math.Sign(delta) == Math.Sign(Value);
        // Held at the int range's ends: a pile's total stays far inside it, the sum of changes too.
        Value = joins ? (int)Math.Clamp((long)Value + delta, int.MinValue + 1, int.MaxValue) : delta;
        _lastChange = now;
        return true;
    }

    public bool IsShowing(float now) => Value != 0 && now - _lastChange < ShowSeconds;

    /// <summary>The text of <paramref name="value"/>: a sign, then the amount as the hand's counter writes it.</summary>
    public static string Text(int value, int exponent, IMoneyUnitNames? names)
    {
        var sign = value < 0 ? "-" : "+";
        var size = value == int.MinValue ? int.MaxValue : Math.Abs(value);
        return sign + GameplayPanel.HandText(size, exponent, names);
    }
}

/// <summary>
/// The "+N"/"-N" that pops over a hand's pile whenever the pile changes: it jumps in, floats up a
/// little and goes. The label is handed the number, not its text: the text is made when the label
/// is drawn (never in a headless frame), and kept per value so a run of equal changes makes no new
/// strings.
/// </summary>
public sealed class PileChangePopup : Component
{
    private const float Rise = 0.45f;
    private const int MaxCachedTexts = 256;

    public MoneyStack? stack;
    public TextLabel? label;

    private readonly PileChangeCounter _counter = new();
    private readonly Dictionary<long, string> _texts = [];
    private Func<long, string>? _textOf;
    private bool _roadFinished;

    public PileChangeCounter Counter => _counter;

    /// <summary>The number on show, or an empty text when none is.</summary>
    public string ShownText => label is { Enabled: true } l ? l.Text : "";

    protected override void Start()
    {
        MoneyStack.OnMoneyUpdated += OnMoneyUpdated;
        PlayerController.OnRoadFinished += OnRoadFinished;
        if (label is not null) label.Enabled = false;
    }

    protected override void OnDestroy()
    {
        MoneyStack.OnMoneyUpdated -= OnMoneyUpdated;
        PlayerController.OnRoadFinished -= OnRoadFinished;
    }

    // The finish takes every bill off to count it; that is no loss to show.
    private void OnRoadFinished() => _roadFinished = true;

    private void OnMoneyUpdated(bool isLeft, int totalMoney, bool isSpend)
    {
        if (stack is null || isLeft != stack.isLeft || label is null) return;
        if (!_counter.Record(totalMoney, Time.Time) || _roadFinished) return;
        var exponent = MoneyController.currencyExponent;
        label.SetNumber(CountTextKey.Of(_counter.Value, exponent), _textOf ??= TextOf);
        label.Color = _counter.Value > 0 ? Theme.PileGain : Theme.PileLoss;
        label.Enabled = true;
    }

    private string TextOf(long key)
    {
        if (_texts.TryGetValue(key, out var text)) return text;
        if (_texts.Count >= MaxCachedTexts) _texts.Clear();
        text = PileChangeCounter.Text(CountTextKey.Count(key), CountTextKey.Exponent(key), GameManager.Instance?.MoneyUnits);
        _texts[key] = text;
        return text;
    }

    protected override void LateUpdate()
    {
        if (label is null || stack is null || !label.Enabled) return;
        var now = Time.Time;
        if (!_counter.IsShowing(now) || _roadFinished)
        {
            label.Enabled = false;
            return;
        }

        var age = now - _counter.LastChange;
        // A quick pop to 1.35 and back, then a slow rise above the pile's top.
        label.Scale = age < 0.15f ? 1f + 0.35f * MathF.Sin(age / 0.15f * MathF.PI) : 1f;
        var top = stack.GetMoneyCount() * (stack.billThickness + stack.space);
        Transform.LocalPosition = new Vector3(0f, top + 0.35f + Rise * (age / PileChangeCounter.ShowSeconds), 0f);
        KeepUnderTopBand();
    }

    /// <summary>
    /// The pop's box on the screen as the renderer draws a world label, in the interface's
    /// reference units (1080 x 1920, origin bottom left): centred on its point, its letters sized
    /// by their distance up to the label's cap. Null when the main camera does not see it.
    /// </summary>
    public Engine.UI.Rect? ScreenArea(Engine.UI.ITextMeasurer? measurer = null)
    {
        if (label is null || !Project(out var centre, out var size, out _)) return null;
        var width = (measurer ?? Engine.UI.ApproximateTextMeasurer.Instance).MeasureWidth(label.Text, size);
        return new Engine.UI.Rect(centre.X - width / 2f, centre.Y - size / 2f, width, size);
    }

    /// <summary>
    /// Lowers the pop until it is under the screen's top band, where the interface keeps its
    /// buttons: in the menu the camera stands close to the hands, and a pop over a tall pile
    /// would fly over the round buttons there.
    /// </summary>
    private void KeepUnderTopBand()
    {
        const float ceiling = TextLabel.ReferenceHeight - GameUI.TopBandBottom;
        // The screen's drop for a metre down leans with the camera: a few steps close in on it.
        for (var step = 0; step < 4; step++)
        {
            if (label is null || !Project(out var centre, out var size, out var perMetre)) return;
            var over = centre.Y + size / 2f - ceiling;
            if (over <= 0f) return;
            Transform.Position -= new Vector3(0f, (over + 1f) / perMetre, 0f);
        }
    }

    /// <summary>The label's centre and letter height in reference units, and reference units per metre at its depth.</summary>
    private bool Project(out Vector2 centre, out float size, out float perMetre)
    {
        centre = default;
        size = perMetre = 0f;
        var camera = Scene.GetFeature<RenderWorld>().MainCamera;
        var height = Scene.Screen.Height;
        if (camera is null || label is null || height <= 0) return false;
        var p = camera.WorldToScreenPoint(Transform.Position);
        if (p.Z <= camera.NearClip) return false;
        var toReference = TextLabel.ReferenceHeight / height;
        perMetre = TextLabel.ReferenceHeight / (2f * p.Z * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        size = label.Size * perMetre;
        if (label.MaxScreenSize > 0f) size = MathF.Min(size, label.MaxScreenSize);
        size *= label.Scale;
        centre = new Vector2(p.X, p.Y) * toReference;
        return true;
    }

    /// <summary>A popup over <paramref name="stack"/>'s pile, under its stack point.</summary>
    public static PileChangePopup Build(Scene scene, MoneyStack stack)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(stack);
        var go = scene.CreateObject(stack.isLeft ? "Change Popup Left" : "Change Popup Right", stack.stackPoint ?? stack.Transform);
        go.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        var label = go.AddComponent<TextLabel>();
        label.Size = 0.5f;
        // Big enough to read on the road; in the menu the camera stands close to the hands.
        label.MaxScreenSize = 80f;
        label.Shadow = false;
        label.Outline = Theme.WorldLabelOutlineShare;
        label.OutlineColor = Theme.WorldLabelOutline;
        var popup = go.AddComponent<PileChangePopup>();
        popup.stack = stack;
        popup.label = label;
        return popup;
    }
}
