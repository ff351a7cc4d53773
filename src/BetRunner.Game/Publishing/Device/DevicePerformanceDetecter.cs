using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Publishing;

/// <summary>
/// Measures once per installation how many sphere draws a millisecond the device manages (eleven
/// frames of batches of 100 far out of sight) and keeps a low-quality verdict in the preferences,
/// so the test never runs again. Without a renderer (headless) there is nothing to measure: the
/// test logs that and decides nothing.
/// </summary>
public sealed class DevicePerformanceDetecter : SingletonComponent<DevicePerformanceDetecter>
{
    public const string IsDetectedKey = "DevicePerformanceChecker.IsDetected";
    public const string IsLowQualityKey = "DevicePerformanceChecker.IsLowQuality";
    public const float LowQualityBelow = 120f;
    public const int DrawsPerBatch = 100;
    public const int MaxBatchesPerFrame = 1000;
    public const long FrameBudgetMilliseconds = 16;
    public const int FramesMeasured = 11;

    private static readonly Vector3 FarAway = new(0f, 0f, -10000f);

    private bool _isDetected;
    private bool _isLowQuality;
    private int _TotalDrawTimes;
    private long _TotalDrawMilliseconds;
    private int _FrameCount;
    private int _State;

    public static bool IsDetected => inst._isDetected;

    public static bool IsLowQuality => inst._isLowQuality;

    public PrimitiveMesh mesh { get; private set; } = PrimitiveMesh.Sphere;

    public Material? mat { get; private set; }

    public GameObject? obj { get; private set; }

    /// <summary>Draws per millisecond so far; NaN before the first measured frame.</summary>
    public float TestScore { get; private set; } = float.NaN;

    public int State => _State;

    /// <summary>Reads the stored verdict, then measures unless it was stored; <paramref name="onDetected"/> runs once the verdict is known.</summary>
    public static void StartDetect(Action? onDetected)
    {
        var detecter = inst;
        detecter.GetIsDetected();
        detecter.GetIsLowQuality();
        if (detecter._isDetected)
        {
            onDetected?.Invoke();
            return;
        }

        var drawer = detecter.Scene.GetFeature<RenderTestHook>().Drawer;
        if (drawer is null)
        {
            Log.Info("Performance test skipped: no renderer to measure (headless run); nothing is stored");
            return;
        }

        // A second start while measuring waits for the same measurement: two would count every frame twice.
        if (detecter._State == 0) detecter.StartCoroutine(detecter.Measure(drawer));
        detecter.StartCoroutine(detecter.WaitForVerdict(onDetected));
    }

    public bool GetIsDetected()
    {
        _isDetected = Scene.Prefs.GetInt(IsDetectedKey) == 1;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Performance IsDetected = {0}", _isDetected));
        return _isDetected;
    }

    public void SetIsDetected()
    {
        Scene.Prefs.SetInt(IsDetectedKey, 1);
        Scene.Prefs.Save();
        _isDetected = true;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Performance SetIsDetected {0}", _isDetected));
    }

    public bool GetIsLowQuality()
    {
        _isLowQuality = Scene.Prefs.GetInt(IsLowQualityKey) == 1;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Performance IsLowQuality = {0}", _isLowQuality));
        return _isLowQuality;
    }

    public void SetIsLowQuality(bool isLow)
    {
        Scene.Prefs.SetInt(IsLowQualityKey, isLow ? 1 : 0);
        Scene.Prefs.Save();
        _isLowQuality = isLow;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Performance SetIsLowQuality {0}", isLow));
    }

    /// <summary>Forgets the stored verdict, so the next <see cref="StartDetect"/> measures afresh.</summary>
    public void ClearVerdict()
    {
        Scene.Prefs.DeleteKey(IsDetectedKey);
        Scene.Prefs.DeleteKey(IsLowQualityKey);
        Scene.Prefs.Save();
        _isDetected = false;
        _isLowQuality = false;
        _State = 0;
        _FrameCount = 0;
        _TotalDrawTimes = 0;
        _TotalDrawMilliseconds = 0;
        TestScore = float.NaN;
    }

    /// <summary>The report's "devicePerf": draws per millisecond measured in this run and the stored verdict; null until known.</summary>
    public static JsonNode ReportNode(Scene scene)
    {
        var live = HasInstance ? inst : null;
        var stored = scene.Prefs.GetInt(IsDetectedKey) == 1;
        return new JsonObject
        {
            ["drawsPerMs"] = live is not null && float.IsFinite(live.TestScore) ? Math.Round(live.TestScore, 2) : null,
            ["lowQuality"] = stored ? scene.Prefs.GetInt(IsLowQualityKey) == 1 : null,
        };
    }

    private IEnumerator WaitForVerdict(Action? onDetected)
    {
        while (!_isDetected) yield return null;
        onDetected?.Invoke();
    }

    private IEnumerator Measure(IRenderTestDrawer drawer)
    {
        _State = 1;
        var begun = false;
        while (_State != 2)
        {
            yield return WaitForEndOfFrame.Instance;
            if (!begun)
            {
                begun = true;
                Log.Info("Performance\u00A0test\u00A0begin----------------");
                obj = Scene.CreateObject("Performance Test Sphere");
                var renderer = obj.AddComponent<MeshRenderer>();
                renderer.Mesh = PrimitiveMesh.Sphere;
                obj.SetActive(false);
                mesh = renderer.Mesh;
                mat = renderer.Material;
                continue;
            }

            MeasureFrame(drawer);
            if (_FrameCount < FramesMeasured) continue;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Performance\u00A0test\u00A0draw\u00A0mesh\u00A0time(MS):\u00A0{0},\u00A0draw\u00A0times:\u00A0{1},\u00A0score:\u00A0{2}",
                _TotalDrawMilliseconds / 10, _TotalDrawTimes / 10, TestScore));
            _State = 2;
            SetIsDetected();
            SetIsLowQuality(TestScore < LowQualityBelow);
            Scene.Destroy(obj);
            obj = null;
        }
    }

    private void MeasureFrame(IRenderTestDrawer drawer)
    {
        drawer.BeginFrame(mat!);
        long sum = 0;
        var batches = 0;
        // The stopwatch runs on across the batches: each batch adds the total so far.
        do
        {
            drawer.DrawMesh(mesh, FarAway, DrawsPerBatch);
            batches++;
            sum += drawer.ElapsedMilliseconds;
        }
        while (sum <= FrameBudgetMilliseconds && batches < MaxBatchesPerFrame);

        drawer.EndFrame();
        _TotalDrawTimes += DrawsPerBatch * batches;
        _TotalDrawMilliseconds += sum;
        // A device so fast that no whole millisecond passed is counted as one: no division by zero.
        TestScore = _TotalDrawTimes / (float)Math.Max(1L, _TotalDrawMilliseconds);
        _FrameCount++;
    }
}
