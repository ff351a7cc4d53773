using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.UtilityLibrary;

/// <summary>
/// A frame-rate test: counts frames in game time and passes when the average beats
/// <see cref="MinRequiredFPS"/>. The last result and its minimum are kept in the preferences, so a
/// device tested once for a minimum is not tested again for it.
/// </summary>
public sealed class DynamicSettings : Component
{
    public const string SavedTestResultKey = "DynamicSettingsSavedTestResult";
    public const string SavedTestMinRequiredFPSKey = "DynamicSettingsSavedTestMinRequiredFPS";

    private float _testStartTime;
    private int _frameCountAvg;

    public enum TestResult
    {
        None = 0,
        Failed = 1,
        Passed = 2,
    }

    public bool IsTestActive { get; private set; }

    public int MinRequiredFPS { get; private set; }

    public float TestDuration { get; private set; }

    public event Action<bool>? OnTestFinished;

    /// <summary>True when the test ends by itself after <see cref="TestDuration"/>; with 0 it runs until <see cref="StopTest"/>.</summary>
    public bool IsSelfFinishedTest => TestDuration > 0f && !MathEx.Approximately(TestDuration, 0f);

    public TestResult SavedTestResult => (TestResult)Scene.Prefs.GetInt(SavedTestResultKey);

    public int SavedTestMinRequiredFPS => Scene.Prefs.GetInt(SavedTestMinRequiredFPSKey);

    /// <summary>A result for this minimum is saved already.</summary>
    public bool IsTestNotRequired => SavedTestMinRequiredFPS == MinRequiredFPS && SavedTestResult != TestResult.None;

    public void Initialize(int minRequiredFPS, float testDuration)
    {
        MinRequiredFPS = minRequiredFPS;
        TestDuration = testDuration;
        if (IsTestNotRequired) OnTestFinished?.Invoke(SavedTestResult == TestResult.Passed);
    }

    public void StartTest()
    {
        if (IsTestNotRequired) return;
        _frameCountAvg = 0;
        _testStartTime = Scene.Time.Time;
        IsTestActive = true;
    }

    public void StopTest()
    {
        if (!IsTestActive) return;
        var elapsed = Scene.Time.Time - _testStartTime;
        // No time elapsed (stopped in its first frame, or paused throughout) measures nothing: it fails.
        var average = elapsed > 0f ? _frameCountAvg / elapsed : 0f;
        Log.Info("AverageFPS:" + ((int)average).ToString(CultureInfo.InvariantCulture));
        var passed = average > MinRequiredFPS;
        Scene.Prefs.SetInt(SavedTestResultKey, (int)(passed ? TestResult.Passed : TestResult.Failed));
        Scene.Prefs.SetInt(SavedTestMinRequiredFPSKey, MinRequiredFPS);
        IsTestActive = false;
        OnTestFinished?.Invoke(passed);
    }

    protected override void Update()
    {
        if (!IsTestActive) return;
        _frameCountAvg++;
        if (IsSelfFinishedTest && Scene.Time.Time - _testStartTime >= TestDuration) StopTest();
    }
}
