using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using Raylib_cs;

namespace BetRunner.Desktop.Rendering;

/// <summary>
/// Draws the scene's debug lines through the main camera, over everything the cameras drew
/// (depth test off, so a line behind a wall still shows). The camera is set up as the scene's
/// cameras are: X mirrored into GL's right-handed space.
/// </summary>
internal static class DebugLinePainter
{
    public static void Draw(Scene scene, RenderWorld world)
    {
        if (!scene.HasFeature<DebugLines>()) return;
        var lines = scene.GetFeature<DebugLines>().Lines;
        var camera = world.MainCamera;
        if (lines.Count == 0 || camera is null) return;

        var t = camera.Transform;
        var eye = t.Position;
        var view = new Camera3D(Mirror(eye), Mirror(eye + t.Forward), Mirror(t.Up), camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            Raylib.DrawLine3D(Mirror(line.Start), Mirror(line.End), ToRl(line.Color));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Raylib_cs.Color ToRl(BetRunner.Engine.Rendering.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
