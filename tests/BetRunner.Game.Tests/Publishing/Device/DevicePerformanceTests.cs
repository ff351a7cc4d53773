/*
 * Checks how a device's speed is measured and how its hardware selects the quality settings. The
 * first class gives the scene's RenderTestHook a scripted drawer, lets DevicePerformanceDetecter
 * draw for eleven frames and compares the score with the verdict stored in the preferences. The
 * second feeds DeviceFacts to DevicePerformanceUtil and reads the QualitySettings it writes. The
 * classes under test are static and work on the current scene, so TestScene.ForSingletons has to
 * come before any call to them.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Publishing;

namespace BetRunner.Game.Tests.Publishing.Device;

public sealed class DevicePerformanceDetecterTests
{
    /// <summary>A drawer whose stopwatch reads what the script says after each batch of a frame.</summary>
    private sealed class ScriptedDrawer(Func<int, long> elapsedAfterBatch) : IRenderTestDrawer
    {
        /// <summary>
        /// Counts the batches of the current frame only; BeginFrame resets it and EndFrame records
        /// it.
        /// </summary>
        private int _batch;

        public List<int> BatchesPerFrame { get; } = [];

        public int Draws { get; private set; }

        /// <summary>
        /// Time depends only on the number of batches drawn in this frame, which makes scores exact
        /// and independent of the test machine.
        /// </summary>
        public long ElapsedMilliseconds => elapsedAfterBatch(_batch);

        public void BeginFrame(Material material)
        {
            Assert.NotNull(material);
            _batch = 0;
        }

        public void DrawMesh(PrimitiveMesh mesh, Vector3 position, int count)
        {
            Assert.Equal(PrimitiveMesh.Sphere, mesh);
            Assert.Equal(new Vector3(0f, 0f, -10000f), position);
            Draws += count;
            _batch++;
        }

        public void EndFrame() => BatchesPerFrame.Add(_batch);
    }

    /// <summary>
    /// Passing null leaves the hook without a drawer, which stands for a run without a renderer.
    /// </summary>
    private static (TestScene Scene, ScriptedDrawer? Drawer) Make(Func<int, long>? elapsed)
    {
        var t = TestScene.ForSingletons();
        ScriptedDrawer? drawer = elapsed is null ? null : new ScriptedDrawer(elapsed);
        t.Scene.GetFeature<RenderTestHook>().Drawer = drawer;
        return (t, drawer);
    }

    /// <summary>
    /// The last columns are score, low verdict and batches per frame, with 100 draws a batch. One
    /// batch in 20 ms gives 100 / 20 = 5. With no time passing, each frame stops at 1000 batches,
    /// and 11 x 100,000 draws give 1,100,000 without a division by zero. In the last row the
    /// readings 3, 6 and 9 add up to 18, which ends the frame after three batches: 300 / 18 is
    /// about 16.67.
    /// </summary>
    public static TheoryData<string, Func<int, long>, float, bool, int> Runs => new()
    {
        // 23 batches within the frame's budget, the 24th passes it: 2400 draws in 20 ms.
        { "exactly 120 is not low", b => b < 24 ? 0 : 20, 120f, false, 24 },
        { "one slow batch a frame", _ => 20, 5f, true, 1 },
        { "a fast device stops at the batch cap", _ => 0, 1_100_000f, false, 1000 },
        { "the stopwatch runs on: sums 3, 9, 18", b => 3L * b, 300f / 18f, true, 3 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void ElevenFramesOfBatchesGiveTheScoreAndTheVerdict(string name, Func<int, long> elapsed, float score, bool low, int batches)
    {
        var (t, drawer) = Make(elapsed);
        var called = 0;
        using var log = Log.Capture();
        DevicePerformanceDetecter.StartDetect(() => called++);
        // Thirty steps are well beyond the eleven measured frames, so a measurement that did not
        // stop would show up as extra frames or a second callback.
        t.Step(30);

        Assert.True(called == 1, name);
        Assert.Equal(Enumerable.Repeat(batches, 11), drawer!.BatchesPerFrame);
        Assert.Equal(score, DevicePerformanceDetecter.inst.TestScore, 2);
        Assert.True(DevicePerformanceDetecter.IsDetected);
        Assert.Equal(low, DevicePerformanceDetecter.IsLowQuality);
        // The verdict is stored as two numbers: whether a measurement was made, and 1 or 0 for low
        // quality. Later starts read these and do not measure again.
        Assert.Equal(1, t.Scene.Prefs.GetInt(DevicePerformanceDetecter.IsDetectedKey));
        Assert.Equal(low ? 1 : 0, t.Scene.Prefs.GetInt(DevicePerformanceDetecter.IsLowQualityKey));
        Assert.Null(t.Scene.Find("Performance Test Sphere"));
        // The log texts contain no-break spaces (U+00A0), so a search with ordinary spaces would
        // not match them.
        Assert.Contains("Performance\u00A0test\u00A0begin----------------", log.Messages(LogLevel.Info));
        Assert.Single(log.Messages(LogLevel.Info), m => m.StartsWith("Performance\u00A0test\u00A0draw\u00A0mesh\u00A0time(MS):\u00A0", StringComparison.Ordinal));
        var report = DevicePerformanceDetecter.ReportNode(t.Scene);
        Assert.Equal(low, (bool)report["lowQuality"]!);
    }

    [Fact]
    public void TheResultLineShowsTheTotalsOverTen()
    {
        var (t, _) = Make(b => b < 24 ? 0 : 20);
        using var log = Log.Capture();
        DevicePerformanceDetecter.StartDetect(null);
        DevicePerformanceDetecter.StartDetect(null); // waits for the same measurement
        t.Step(30);
        // Eleven frames of 2400 draws in 20 ms total 26,400 draws and 220 ms. Divided by ten these
        // are the 2640 and 22 shown, and their ratio is still 120.
        Assert.Contains("Performance\u00A0test\u00A0draw\u00A0mesh\u00A0time(MS):\u00A022,\u00A0draw\u00A0times:\u00A02640,\u00A0score:\u00A0120", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void AStoredVerdictAnswersAtOnceWithoutDrawing()
    {
        var (t, drawer) = Make(_ => 20);
        t.Scene.Prefs.SetInt(DevicePerformanceDetecter.IsDetectedKey, 1);
        t.Scene.Prefs.SetInt(DevicePerformanceDetecter.IsLowQualityKey, 1);
        var called = 0;
        DevicePerformanceDetecter.StartDetect(() => called++);
        // The stored verdict calls back inside StartDetect, before any frame is stepped.
        Assert.Equal(1, called);
        t.Step(30);
        Assert.Equal(0, drawer!.Draws);
        Assert.True(DevicePerformanceDetecter.IsLowQuality);
        // The report has no draw rate here, because the stored verdict does not include the
        // measured score.
        Assert.Null(DevicePerformanceDetecter.ReportNode(t.Scene)["drawsPerMs"]);
    }

    [Fact]
    public void WithoutARendererNothingIsStoredOrCalled()
    {
        var (t, _) = Make(null);
        var called = 0;
        using var log = Log.Capture();
        DevicePerformanceDetecter.StartDetect(() => called++);
        t.Step(30);
        // The callback is not run at all without a renderer, so nothing essential may wait for it.
        // No key is stored either, which leaves the device open to a later measurement.
        Assert.Equal(0, called);
        Assert.False(t.Scene.Prefs.HasKey(DevicePerformanceDetecter.IsDetectedKey));
        Assert.Single(log.Messages(LogLevel.Info), m => m.StartsWith("Performance test skipped", StringComparison.Ordinal));
        var report = DevicePerformanceDetecter.ReportNode(t.Scene);
        Assert.Null(report["drawsPerMs"]);
        Assert.Null(report["lowQuality"]);
    }
}

public sealed class DevicePerformanceUtilTests
{
    /// <summary>
    /// The numbers are processors, graphics memory and system memory in MB. The rows sit on the
    /// limits: with 6000 MB of graphics memory, 3999 MB of system memory is Low, 4000 is Mid and
    /// 8000 is High. An Intel vendor, four processors or less than 2000 MB of graphics memory gives
    /// Low however good the rest is, and unknown memory counts as 0.
    /// </summary>
    public static TheoryData<string, string, int, int, int, DevicePerformanceLevel> Devices => new()
    {
        { "Intel", "Intel Open Source Technology Center", 16, 8000, 32000, DevicePerformanceLevel.Low },
        { "4 processors", "NVIDIA Corporation", 4, 8000, 32000, DevicePerformanceLevel.Low },
        { "6000 MB with 3999", "NVIDIA Corporation", 8, 6000, 3999, DevicePerformanceLevel.Low },
        { "6000 MB with 4000", "NVIDIA Corporation", 8, 6000, 4000, DevicePerformanceLevel.Mid },
        { "6000 MB with 8000", "AMD", 8, 6000, 8000, DevicePerformanceLevel.High },
        { "1999 MB", "AMD", 8, 1999, 64000, DevicePerformanceLevel.Low },
        { "2000 MB with 4000", "Mesa", 8, 2000, 4000, DevicePerformanceLevel.Mid },
        { "2000 MB with 3999", "Mesa", 8, 2000, 3999, DevicePerformanceLevel.Low },
        { "graphics memory unknown", "Mesa", 8, 0, 64000, DevicePerformanceLevel.Low },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheHardwareClassFollowsTheTable(string name, string vendor, int processors, int graphicsMb, int systemMb, DevicePerformanceLevel expected)
    {
        var facts = new DeviceFacts { GraphicsVendor = vendor, GraphicsVendorId = DeviceFacts.VendorIdOf(vendor), ProcessorCount = processors, GraphicsMemoryMB = graphicsMb, SystemMemoryMB = systemMb };
        Assert.True(expected == DevicePerformanceUtil.GetDevicePerformanceLevel(facts), name);
    }

    /// <summary>
    /// Both AMD names share one id, while an unknown or empty vendor gives 0 and not an error.
    /// </summary>
    [Theory]
    [InlineData("Intel", 0x8086)]
    [InlineData("NVIDIA Corporation", 0x10DE)]
    [InlineData("AMD", 0x1002)]
    [InlineData("ATI Technologies Inc.", 0x1002)]
    [InlineData("Mesa", 0)]
    [InlineData("", 0)]
    public void VendorStringsMapToPciIds(string vendor, int id) => Assert.Equal(id, DeviceFacts.VendorIdOf(vendor));

    public static TheoryData<QualityLevel, QualityRecord> Qualities => new()
    {
        { QualityLevel.Low, new(2, 1, 0, false, false, false, ShadowQuality.Disable, 0) },
        { QualityLevel.Mid, new(4, 3, 2, false, true, true, ShadowQuality.HardOnly, 2) }, // the texture limit unchanged
        { QualityLevel.High, new(4, 3, 8, true, true, true, ShadowQuality.All, 2) },
    };

    [Theory]
    [MemberData(nameof(Qualities))]
    public void QualityLevelsWriteTheirRow(QualityLevel level, QualityRecord expected)
    {
        var t = TestScene.ForSingletons();
        var quality = t.Scene.GetFeature<QualitySettings>();
        // The limit is set to 3 first so that the rows can show who writes it: Low replaces it
        // with 1, while Mid and High keep the 3.
        quality.Current = quality.Current with { MasterTextureLimit = 3 };
        var changes = 0;
        quality.Changed += _ => changes++;
        DevicePerformanceUtil.SetQualitySettings(level);
        Assert.Equal(expected, quality.Current);
        // The row is applied as one change, so listeners do not see a half-written mix of two
        // levels.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void TheDevicesClassPicksTheLevelIndexAndTheRow()
    {
        var t = TestScene.ForSingletons();
        var facts = t.Scene.GetFeature<DeviceFacts>();
        facts.ProcessorCount = 8;
        facts.GraphicsMemoryMB = 6000;
        facts.SystemMemoryMB = 4000;
        // Eight processors with 6000 and 4000 MB are of class Mid, so the second of the three
        // indices is taken.
        DevicePerformanceUtil.ModifySettingsBasedOnPerformance(5, 6, 7);
        var quality = t.Scene.GetFeature<QualitySettings>();
        Assert.Equal(6, quality.LevelIndex);
        Assert.True(quality.AppliedExpensiveChanges);
        // Without indices the call writes the quality row of the device's class.
        DevicePerformanceUtil.ModifySettingsBasedOnPerformance();
        Assert.Equal(2, quality.Current.AntiAliasing); // Mid's row
    }
}
