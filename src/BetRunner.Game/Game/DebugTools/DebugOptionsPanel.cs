using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.UI;
using BetRunner.Game.Ads;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.DebugTools;

/// <summary>
/// The in-game debug options panel: an overlay listing the registered <see cref="SROptions"/>
/// container's actions and values, toggled by F12 while a container is registered. Game time
/// stands still while it is shown. The container is registered in a development build, or once
/// the boot has set test mode; before that F12 does nothing.
/// </summary>
public sealed class DebugOptionsPanel : Component
{
    public const string LogPrefix = "[debug options] ";

    public Canvas? canvas;
    public Transform? content;

    private readonly List<(string Name, Text Text)> _values = [];
    private SROptions? _registered;

    public bool IsShown => canvas?.Enabled ?? false;

    protected override void Update()
    {
        if (_registered is null && (BuildInfo.isDevelopmentBuild || GameTest.isEnabled)) Register(new SROptions());
        if (_registered is null || !Scene.Input.GetKeyDown(KeyCode.F12)) return;
        // A full-screen ad holds game time; the panel would give it back when it hides.
        if (Scene.GetFeature<GlobalPublisherSdk>().IsFullScreenAdShowing?.Invoke() == true) return;
        if (IsShown) Hide();
        else Show();
    }

    /// <summary>Registers the container with the panel: it becomes <see cref="SROptions.Current"/> and its rows are built.</summary>
    public void Register(SROptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_registered is not null) _registered.OnPropertyChangedEvent -= OnValueChanged;
        _registered = options;
        SROptions.Current = options;
        options.OnPropertyChangedEvent += OnValueChanged;
        Log.Info(LogPrefix + "options registered (" + (BuildInfo.isDevelopmentBuild ? "development build" : "test mode") + ")");
        if (content is not null) BuildRows(options, content);
    }

    public void Show()
    {
        if (canvas is null || _registered is null) return;
        canvas.Enabled = true;
        Time.TimeScale = 0f;
        RefreshValues();
    }

    public void Hide()
    {
        if (canvas is null) return;
        canvas.Enabled = false;
        Time.TimeScale = 1f;
    }

    protected override void OnDestroy()
    {
        if (_registered is not null) _registered.OnPropertyChangedEvent -= OnValueChanged;
    }

    private void OnValueChanged(object sender, string name)
    {
        if (IsShown) RefreshValues();
    }

    private void RefreshValues()
    {
        if (_registered is not { } o) return;
        foreach (var (name, text) in _values)
        {
            text.Value = name + "：" + name switch
            {
                nameof(SROptions.ForwardSpeed) => o.ForwardSpeed.ToString("0.##", CultureInfo.InvariantCulture),
                nameof(SROptions.MoneySwitchSpeed) => o.MoneySwitchSpeed.ToString("0.##", CultureInfo.InvariantCulture),
                nameof(SROptions.MoneyAmount) => o.MoneyAmount.ToString(CultureInfo.InvariantCulture),
                nameof(SROptions.MoneyExponent) => o.MoneyExponent.ToString(CultureInfo.InvariantCulture),
                nameof(SROptions.LeaderboardRank) => o.LeaderboardRank.ToString(CultureInfo.InvariantCulture),
                nameof(SROptions.ABTestState) => o.ABTestState.ToString(),
                _ => "",
            };
        }
    }

    private void BuildRows(SROptions o, Transform parent)
    {
        var scene = Scene;
        (string Label, Action Act)[] actions =
        [
            ("Meta", o.Meta),
            ("NextLevel", o.NextLevel),
            ("PrevLevel", o.PrevLevel),
            ("AddMoney", o.AddMoney),
            ("ClearPlayerPrefs", o.ClearPlayerPrefs),
            ("UnlockNextCity", o.UnlockNextCity),
        ];
        for (var i = 0; i < actions.Length; i++)
        {
            var (label, act) = actions[i];
            var anchor = new Vector2(i % 2 == 0 ? 0.27f : 0.73f, 0.80f - i / 2 * 0.065f);
            var button = OverlayUI.ButtonAt(scene, parent, label + " Button", anchor, new Vector2(440, 100), label, OverlayUI.Orange);
            button.OnClick += act;
        }

        (string Name, Action Less, Action More)[] values =
        [
            (nameof(SROptions.ForwardSpeed), () => o.ForwardSpeed -= 0.5f, () => o.ForwardSpeed += 0.5f),
            (nameof(SROptions.MoneySwitchSpeed), () => o.MoneySwitchSpeed -= 1f, () => o.MoneySwitchSpeed += 1f),
            (nameof(SROptions.MoneyAmount), () => o.MoneyAmount -= 100, () => o.MoneyAmount += 100),
            (nameof(SROptions.MoneyExponent), () => o.MoneyExponent -= 3, () => o.MoneyExponent += 3),
            (nameof(SROptions.LeaderboardRank), () => o.LeaderboardRank -= 10, () => o.LeaderboardRank += 10),
            (nameof(SROptions.ABTestState), () => o.ABTestState = SROptions.StepState(o.ABTestState, -1), () => o.ABTestState = SROptions.StepState(o.ABTestState, 1)),
        ];
        for (var i = 0; i < values.Length; i++)
        {
            var (name, less, more) = values[i];
            var y = 0.57f - i * 0.075f;
            var text = OverlayUI.Label(scene, name + " Value", parent, new Vector2(0.38f, y), new Vector2(640, 100), 46f, name, OverlayUI.Ink);
            text.HorizontalAlign = HorizontalAlign.Left;
            _values.Add((name, text));
            OverlayUI.ButtonAt(scene, parent, name + " Less", new Vector2(0.76f, y), new Vector2(130, 100), "−", OverlayUI.Grey).OnClick += less;
            OverlayUI.ButtonAt(scene, parent, name + " More", new Vector2(0.89f, y), new Vector2(130, 100), "+", OverlayUI.Green).OnClick += more;
        }
    }
}

/// <summary>What kind of build this is; the executable tells the scene (a development build is a Debug build).</summary>
public static class BuildInfo
{
    private sealed class SessionState
    {
        public bool isDevelopmentBuild;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public static bool isDevelopmentBuild { get => State.isDevelopmentBuild; set => State.isDevelopmentBuild = value; }
}

/// <summary>Switches its object off at creation unless this is a development build.</summary>
public sealed class DevelopmentModeOnly : Component
{
    protected override void Awake()
    {
        if (!BuildInfo.isDevelopmentBuild) GameObject.SetActive(false);
    }
}

/// <summary>
/// The ad-debug holder of readiness overrides, made by the boot in test mode. In this game it
/// removes its object on its first frame; when the current holder goes, the ad-debug switch is
/// cleared so the overrides stop applying.
/// </summary>
public sealed class AdDebug : SingletonComponent<AdDebug>
{
    public bool isAdReady = true;
    public bool noAd;
    public bool isPlayAgain;

    private bool _firstFrameDone;
    private bool _isCurrent;

    protected override void Awake()
    {
        base.Awake();
        _isCurrent = inst == this;
    }

    protected override void Update()
    {
        if (_firstFrameDone) return;
        _firstFrameDone = true;
        Scene.Destroy(GameObject);
    }

    protected override void OnDisable() => ClearIfCurrent();

    protected override void OnDestroy()
    {
        ClearIfCurrent();
        base.OnDestroy();
    }

    private void ClearIfCurrent()
    {
        if (!_isCurrent) return;
        _isCurrent = false;
        GameTest.useAdDebug = false;
    }
}
