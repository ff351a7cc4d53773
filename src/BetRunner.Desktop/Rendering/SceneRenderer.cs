using System.Numerics;
using System.Runtime.InteropServices;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using Raylib_cs;
using Camera = BetRunner.Engine.Rendering.Camera;
using EngineColor = BetRunner.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace BetRunner.Desktop.Rendering;

/// <summary>
/// Draws a scene's render world into an off-screen target the size of the play area, then puts
/// that into the window with bars beside it. The engine's world is left-handed (+Z forward), the
/// window's GL is right-handed: every camera view mirrors X, and the face culling flips with it.
/// Every mesh is drawn instanced through one shader that takes each instance's transform, colour
/// and lighting switch as attributes, so a camera's view costs about one call per mesh kind (the
/// <see cref="DrawList"/> decides the calls). The instances of a view go to the GPU in one buffer.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly Mesh[] _meshes = new Mesh[4];
    private readonly Shader _shader;
    private readonly int _mvpLocation;
    private readonly ShaderUniforms _uniforms;
    private readonly DrawList _drawList = new();
    private readonly TextRenderer _text;
    private readonly UiPainter _ui;
    private readonly bool _countingDraws;
    private RenderTexture2D _target;
    private uint _instanceBuffer;
    private int _instanceBufferCapacity;
    private long _frameStartDraws;
    private RenderTexture2D _decals;
    private int _decalVersion = -1;
    private readonly int _decalAtlasLocation;
    private readonly int _decalGridLocation;

    /// <summary>One printed face's cell in the decal picture, in pixels: a bill's proportions.</summary>
    private const int DecalCellWidth = 128;
    private const int DecalCellHeight = 64;

    public SceneRenderer(TextRenderer text)
    {
        _text = text;
        _ui = new UiPainter(text);
        _meshes[(int)PrimitiveMesh.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        // 10 rings by 16 slices: round at this game's picture sizes, and under half the
        // vertices of a finer sphere, which a software renderer shades on one thread for every
        // head, tree crown, cloud and pin.
        _meshes[(int)PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 10, 16);
        _meshes[(int)PrimitiveMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 20);
        _meshes[(int)PrimitiveMesh.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);

        _shader = Raylib.LoadShaderFromMemory(Shaders.InstancedVertex, Shaders.Fragment);
        _mvpLocation = Raylib.GetShaderLocation(_shader, "mvp");
        _uniforms = new ShaderUniforms(_shader);
        _decalAtlasLocation = Raylib.GetShaderLocation(_shader, "decalAtlas");
        _decalGridLocation = Raylib.GetShaderLocation(_shader, "decalGrid");
        _countingDraws = DrawCallCounter.Install();
        if (!_countingDraws) Log.Warning("the GL draw calls cannot be counted with this raylib build; reports leave drawCalls empty");
    }

    /// <summary>Measures interface texts with the renderer's font.</summary>
    public BetRunner.Engine.UI.ITextMeasurer TextMeasurer => _ui.Measurer;

    /// <summary>The renderer's own mesh of a primitive (the device's render test draws it).</summary>
    internal Mesh MeshOf(PrimitiveMesh mesh) => _meshes[(int)mesh];

    /// <summary>
    /// The GL draw calls of the frame, from the start of the last <see cref="Render"/> on: the
    /// sky, the meshes, the texts, the interface and the picture put into the window. Read it
    /// between frames; null where the draws cannot be counted.
    /// </summary>
    public int? DrawCalls => _countingDraws ? (int)(DrawCallCounter.Total - _frameStartDraws) : null;

    /// <summary>Renderers and particles the cameras left out of the last frame for lying outside their view.</summary>
    public int Culled { get; private set; }

    /// <summary>Draws the scene into the play-area target; call between frames, before <see cref="Present"/>.</summary>
    public void Render(Scene scene, int width, int height)
    {
        _frameStartDraws = DrawCallCounter.Total;
        Culled = 0;
        EnsureTarget(width, height);
        var world = scene.GetFeature<RenderWorld>();
        // Drawn before the frame's own target: one picture cannot be drawn inside another.
        EnsureDecals(world.Decals);

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(ToRl(world.SkyHorizon));
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(world.SkyTop), ToRl(world.SkyHorizon));

        // Every text of the frame is announced before the font atlas is rebuilt, once.
        var labels = world.Labels;
        for (var i = 0; i < labels.Count; i++) _text.Require(labels[i].Text);
        _ui.Prepare(scene);
        _text.ReloadIfNeeded();

        // The labels belong to the world the main cameras show: overlay cameras (a cloud
        // transition) draw over them, the interface over everything.
        var first = true;
        var labelsDrawn = false;
        var cameras = world.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            var overlay = !first && camera.Clear == CameraClear.DepthOnly;
            if (overlay && !labelsDrawn)
            {
                DrawLabels(world, width, height);
                labelsDrawn = true;
            }

            if (overlay) ClearDepth();
            DrawCamera(world, camera, width / (float)height);
            first = false;
        }

        if (!labelsDrawn) DrawLabels(world, width, height);
        DebugLinePainter.Draw(scene, world);
        _ui.Draw(height);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Announces the frame's texts to the font without drawing anything, so a host that draws only
    /// some frames still has every text measured with its own glyphs.
    /// </summary>
    public void PrepareTexts(Scene scene)
    {
        var labels = scene.GetFeature<RenderWorld>().Labels;
        for (var i = 0; i < labels.Count; i++) _text.Require(labels[i].Text);
        _ui.Prepare(scene);
        _text.ReloadIfNeeded();
    }

    /// <summary>Puts the last rendered frame into the window inside <paramref name="area"/>.</summary>
    public void Present(Rectangle area)
    {
        var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        Raylib.DrawTexturePro(_target.Texture, source, area, Vector2.Zero, 0f, RlColor.White);
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_decals.Id != 0) Raylib.UnloadRenderTexture(_decals);
        _ui.Dispose();
        if (_instanceBuffer != 0) RlglInstancing.UnloadVertexBuffer(_instanceBuffer);
        Raylib.UnloadShader(_shader);
        foreach (var mesh in _meshes) Raylib.UnloadMesh(mesh);
        DrawCallCounter.Uninstall();
    }

    private void EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// Draws every printed face into its cell of the decal picture when faces were added: a
    /// panel in the face's paper with the text in its ink, the rest left clear so the box's own
    /// colour shows around it. Done once per new face, never per frame.
    /// </summary>
    private void EnsureDecals(DecalSet decals)
    {
        if (decals.Version == _decalVersion) return;
        _decalVersion = decals.Version;
        if (_decals.Id == 0)
        {
            _decals = Raylib.LoadRenderTexture(DecalSet.Columns * DecalCellWidth, DecalSet.Rows * DecalCellHeight);
            Raylib.SetTextureFilter(_decals.Texture, TextureFilter.Bilinear);
        }

        var faces = decals.Faces;
        for (var i = 0; i < faces.Count; i++) _text.Require(faces[i].Text);
        _text.ReloadIfNeeded();
        Raylib.BeginTextureMode(_decals);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        for (var i = 0; i < faces.Count; i++)
        {
            var face = faces[i];
            var x = i % DecalSet.Columns * DecalCellWidth;
            var y = i / DecalSet.Columns * DecalCellHeight;
            // An oval panel leaves a margin of the bill's colour round it and the band's end of
            // the bill free; the value fills the panel, big enough to read on a pile's top bill.
            var panel = new Rectangle(x + 12, y + 7, DecalCellWidth * 0.6f, DecalCellHeight - 14);
            var paper = ToRl(face.Panel);
            paper.A = 235;
            Raylib.DrawRectangleRounded(panel, 1f, 10, paper);
            Raylib.DrawRectangleRoundedLinesEx(panel, 1f, 10, 2.5f, ToRl(face.Ink));
            var size = face.Text.Length switch { <= 2 => 46f, 3 => 40f, _ => 32f };
            _text.Draw(face.Text, new Vector2(panel.X + panel.Width / 2f, panel.Y + panel.Height / 2f), size, 0.5f, ToRl(face.Ink), false);
        }

        Raylib.EndTextureMode();
    }

    private void DrawCamera(RenderWorld world, Camera camera, float aspect)
    {
        _drawList.Build(world, camera, aspect);
        Culled += _drawList.Culled;

        var t = camera.Transform;
        var eye = t.Position;
        var view = new Camera3D(Mirror(eye), Mirror(eye + t.Forward), Mirror(t.Up), camera.FieldOfView, CameraProjection.Perspective);

        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.SetCullFace(CullFront);

        var light = world.Light;
        var lightDir = light is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : light.Direction;
        var lightColor = light is null ? Vector3.One * 0.8f : new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var ambient = new Vector3(world.AmbientColor.R, world.AmbientColor.G, world.AmbientColor.B);
        _uniforms.SetLight(lightDir, lightColor, ambient);
        _uniforms.SetFog(eye, world.FogEnabled, world.FogColor, world.FogStart, world.FogEnd);

        if (_drawList.RangeCount > 0) DrawRanges();
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
    }

    private void DrawRanges()
    {
        UploadInstances();
        Rlgl.EnableShader(_shader.Id);
        // As raylib does for its own meshes: the view (mirrored) and projection of the 3D mode.
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_mvpLocation, mvp);
        // The printed faces' picture in texture unit 0 for every range: no draw call of its own.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_decals.Texture.Id);
        var unit = 0;
        Rlgl.SetUniform(_decalAtlasLocation, &unit, (int)ShaderUniformDataType.Int, 1);
        var grid = new Vector2(DecalSet.Columns, DecalSet.Rows);
        Rlgl.SetUniform(_decalGridLocation, &grid, (int)ShaderUniformDataType.Vec2, 1);

        var depthWrites = true;
        foreach (var range in _drawList.Ranges)
        {
            var writes = range.Pass == DrawPass.Opaque;
            if (writes != depthWrites)
            {
                if (writes) Rlgl.EnableDepthMask();
                else Rlgl.DisableDepthMask();
                depthWrites = writes;
            }

            DrawRange(range);
        }

        if (!depthWrites) Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Puts the view's instances into the one instance buffer, growing it as the list grows.</summary>
    private void UploadInstances()
    {
        var instances = _drawList.Instances;
        fixed (InstanceData* data = instances)
        {
            if (_instanceBufferCapacity < instances.Length)
            {
                if (_instanceBuffer != 0) RlglInstancing.UnloadVertexBuffer(_instanceBuffer);
                _instanceBuffer = Rlgl.LoadVertexBuffer(data, instances.Length * InstanceData.Stride, true);
                _instanceBufferCapacity = instances.Length;
            }
            else
            {
                Rlgl.UpdateVertexBuffer(_instanceBuffer, data, _drawList.InstanceCount * InstanceData.Stride, 0);
            }
        }
    }

    private void DrawRange(DrawRange range)
    {
        var mesh = _meshes[(int)range.Mesh];
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        var offset = range.Start * InstanceData.Stride;
        // The instance attributes sit in the mesh's vertex array, pointed at this range.
        for (var column = 0; column < 4; column++)
            InstanceAttribute(Shaders.InstanceTransformLocation + (uint)column, 4, GlFloat, false, offset + column * 16);
        InstanceAttribute(Shaders.InstanceColorLocation, 4, GlUnsignedByte, true, offset + InstanceData.ColorOffset);
        InstanceAttribute(Shaders.InstanceUnlitLocation, 1, GlFloat, false, offset + InstanceData.UnlitOffset);
        InstanceAttribute(Shaders.InstanceDecalLocation, 1, GlFloat, false, offset + InstanceData.DecalOffset);

        if (mesh.Indices != null) RlglInstancing.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, range.Count);
        else RlglInstancing.DrawVertexArrayInstanced(0, mesh.VertexCount, range.Count);
    }

    private static void InstanceAttribute(uint location, int components, int type, bool normalized, int offset)
    {
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttribute(location, components, type, normalized, InstanceData.Stride, offset);
        RlglInstancing.SetVertexAttributeDivisor(location, 1);
    }

    private void DrawLabels(RenderWorld world, int width, int height)
    {
        // Under a backdrop over the whole world the labels fade with it.
        var opacity = _ui.WorldLabelOpacity;
        if (opacity <= 0f) return;
        var camera = world.MainCamera;
        var screenScale = height / TextLabel.ReferenceHeight;
        var labels = world.Labels;
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.Text.Length == 0) continue;
            Vector2 position;
            float size;
            if (label.Space == TextSpace.Screen)
            {
                position = label.ScreenPosition * screenScale;
                size = label.Size * screenScale;
            }
            else
            {
                if (camera is null) continue;
                var p = camera.WorldToScreenPoint(label.Transform.Position);
                if (p.Z <= camera.NearClip) continue;
                position = new Vector2(p.X, height - p.Y);
                size = label.Size * height / (2f * p.Z * MathF.Tan(camera.FieldOfView * MathEx.Deg2Rad / 2f));
                if (label.MaxScreenSize > 0f) size = MathF.Min(size, label.MaxScreenSize * screenScale);
            }

            size *= label.Scale;
            if (size < 2f) continue;
            var anchor = label.Anchor switch { TextAnchor.Left => 0f, TextAnchor.Right => 1f, _ => 0.5f };
            var outline = label.Outline > 0f ? MathF.Max(1f, label.Outline * size) : 0f;
            _text.Draw(label.Text, position, size, anchor, ToRl(label.Color), label.Shadow, outline, ToRl(label.OutlineColor), opacity);
        }
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Gl.Clear(Gl.DepthBufferBit);
    }

    private sealed class ShaderUniforms(Shader shader)
    {
        private readonly int _lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        private readonly int _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        private readonly int _ambient = Raylib.GetShaderLocation(shader, "ambientColor");
        private readonly int _viewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
        private readonly int _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        private readonly int _fogRange = Raylib.GetShaderLocation(shader, "fogRange");

        public void SetFog(Vector3 eye, bool enabled, EngineColor color, float start, float end)
        {
            Raylib.SetShaderValue(shader, _viewPosition, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _fogColor, new Vector4(color.R, color.G, color.B, enabled ? 1f : 0f), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, _fogRange, new Vector2(start, end), ShaderUniformDataType.Vec2);
        }

        public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
        {
            Raylib.SetShaderValue(shader, _lightDirection, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _lightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        }
    }
}

/// <summary>
/// The instancing calls of rlgl that the Raylib-cs binding leaves out; the native library exports
/// them, so they are bound here the way the binding binds the rest.
/// </summary>
internal static unsafe partial class RlglInstancing
{
    [LibraryImport("raylib", EntryPoint = "rlSetVertexAttributeDivisor")]
    public static partial void SetVertexAttributeDivisor(uint index, int divisor);

    [LibraryImport("raylib", EntryPoint = "rlDrawVertexArrayInstanced")]
    public static partial void DrawVertexArrayInstanced(int offset, int count, int instances);

    [LibraryImport("raylib", EntryPoint = "rlDrawVertexArrayElementsInstanced")]
    public static partial void DrawVertexArrayElementsInstanced(int offset, int count, void* buffer, int instances);

    [LibraryImport("raylib", EntryPoint = "rlUnloadVertexBuffer")]
    public static partial void UnloadVertexBuffer(uint vboId);
}

/// <summary>The one GL call raylib does not offer: clearing depth alone, for overlay cameras.</summary>
internal static partial class Gl
{
    public const uint DepthBufferBit = 0x00000100;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(uint mask);
}
