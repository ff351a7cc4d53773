using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Publishing;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace BetRunner.Desktop.Rendering;

/// <summary>
/// What the window tells the game about the machine and does for it: the graphics facts of the
/// GL context, the render test's drawer over the renderer's own meshes, the vertical sync of the
/// quality settings (the renderer has no switches for the rest of them, which stay a record), and
/// the --device-test run.
/// </summary>
internal static class DeviceRendering
{
    private const uint GlVendor = 0x1F00;
    private const int GlGpuMemoryInfoDedicatedVidmemNvx = 0x9047;
    private const int GlxRendererVideoMemoryMesa = 0x8187;

    public static void Install(Scene scene, SceneRenderer renderer, bool deviceTest)
    {
        var facts = scene.GetFeature<DeviceFacts>();
        facts.GraphicsVendor = GraphicsVendor();
        facts.GraphicsVendorId = DeviceFacts.VendorIdOf(facts.GraphicsVendor);
        facts.GraphicsMemoryMB = GraphicsMemoryMB();
        Log.Info($"graphics: vendor \"{facts.GraphicsVendor}\" (0x{facts.GraphicsVendorId:X4}), {facts.GraphicsMemoryMB} MB reported, {facts.ProcessorCount} processors, {facts.SystemMemoryMB} MB of memory");

        scene.GetFeature<RenderTestHook>().Drawer = new Drawer(renderer);
        scene.GetFeature<QualitySettings>().Changed += ApplyVSync;
        if (deviceTest) scene.AddSystem(FramePhase.Input, new DeviceTestRun(scene));
    }

    private static void ApplyVSync(QualitySettings quality)
    {
        if (quality.Current.VSyncCount > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Log.Info($"quality: vertical sync {(quality.Current.VSyncCount > 0 ? "on" : "off")}; the other settings are kept as a record ({quality.Current})");
    }

    private static unsafe string GraphicsVendor()
    {
        var text = GlNative.GetString(GlVendor);
        return text == null ? "" : Marshal.PtrToStringAnsi((nint)text) ?? "";
    }

    /// <summary>Dedicated video memory where the driver says it (NVIDIA's or Mesa's query), else 0.</summary>
    private static unsafe int GraphicsMemoryMB()
    {
        for (var i = 0; i < 16 && GlNative.GetError() != 0; i++)
        {
        }

        var kb = 0;
        GlNative.GetIntegerv(GlGpuMemoryInfoDedicatedVidmemNvx, &kb);
        if (GlNative.GetError() == 0 && kb > 0) return kb / 1024;

        if (NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glXQueryCurrentRendererIntegerMESA", out var query))
        {
            uint mb = 0;
            var call = (delegate* unmanaged<int, uint*, int>)query;
            if (call(GlxRendererVideoMemoryMesa, &mb) != 0) return (int)Math.Min(int.MaxValue, mb);
        }

        return 0;
    }

    /// <summary>Draws with the default material (a plain material's first pass) and waits for the GL to finish each batch.</summary>
    private sealed class Drawer(SceneRenderer renderer) : IRenderTestDrawer
    {
        private readonly Stopwatch _stopwatch = new();
        private RlMaterial _material;
        private bool _hasMaterial;

        public long ElapsedMilliseconds => _stopwatch.ElapsedMilliseconds;

        public void BeginFrame(BetRunner.Engine.Rendering.Material material)
        {
            if (!_hasMaterial)
            {
                _material = Raylib.LoadMaterialDefault();
                _hasMaterial = true;
            }

            _stopwatch.Restart();
        }

        public void DrawMesh(PrimitiveMesh mesh, Vector3 position, int count)
        {
            var m = renderer.MeshOf(mesh);
            var transform = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(position));
            for (var i = 0; i < count; i++) Raylib.DrawMesh(m, _material, transform);
            GlNative.Finish();
        }

        public void EndFrame() => _stopwatch.Stop();
    }

    /// <summary>--device-test: forgets the stored verdict in the first frame, measures, and ends the run with the verdict stored.</summary>
    private sealed class DeviceTestRun(Scene scene) : IFrameSystem
    {
        private bool _started;

        public void Run(FramePhase phase)
        {
            if (_started) return;
            _started = true;
            Log.Info("device test: the render test runs afresh");
            DevicePerformanceDetecter.inst.ClearVerdict();
            DevicePerformanceDetecter.StartDetect(() =>
            {
                Log.Info($"device test: {(DevicePerformanceDetecter.IsLowQuality ? "low" : "not low")} quality, score {DevicePerformanceDetecter.inst.TestScore:0.##} draws per ms");
                scene.GetFeature<Application>().Quit();
            });
        }
    }
}

internal static unsafe partial class GlNative
{
    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    public static partial byte* GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    public static partial void GetIntegerv(int name, int* data);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetError")]
    public static partial uint GetError();

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    public static partial void Finish();
}
