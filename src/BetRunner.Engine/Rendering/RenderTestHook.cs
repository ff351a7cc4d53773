using System.Numerics;

namespace BetRunner.Engine.Rendering;

/// <summary>
/// Draws a mesh straight away, outside the scene's own drawing, and times it: what a render
/// test of the device needs. The host's renderer provides one; headless runs have none.
/// </summary>
public interface IRenderTestDrawer
{
    /// <summary>Makes the material's first pass current and restarts the frame's stopwatch.</summary>
    void BeginFrame(Material material);

    /// <summary>Draws <paramref name="mesh"/> <paramref name="count"/> times at a position with no rotation, before returning.</summary>
    void DrawMesh(PrimitiveMesh mesh, Vector3 position, int count);

    /// <summary>Whole milliseconds on the stopwatch since <see cref="BeginFrame"/>.</summary>
    long ElapsedMilliseconds { get; }

    void EndFrame();
}

/// <summary>Where a scene finds the host's render-test drawer (none: no renderer).</summary>
public sealed class RenderTestHook : ISceneFeature
{
    public IRenderTestDrawer? Drawer { get; set; }

    public void Attach(Scene scene)
    {
    }
}
