using System.Numerics;
using System.Runtime.InteropServices;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using Raylib_cs;
using Camera = BetRunner.Engine.Rendering.Camera;
using EngineColor = BetRunner.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace BetRunner.Desktop.Rendering;

/// <summary>
/// Draws a scene's render world into an off-screen target the size of the play area, then puts
/// that into the window with bars beside it. The engine's world is left-handed (+Z forward), the
/// window's GL is right-handed: every camera view mirrors X, and the face culling flips with it.
/// Equal opaque meshes of one colour are drawn instanced; so are particles, bucketed by a
/// slightly rounded colour, opaque ones first and translucent ones without writing depth.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int InstancingThreshold = 4;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly Mesh[] _meshes = new Mesh[4];
    private readonly Shader _shader;
    private readonly Shader _instancedShader;
    private readonly RlMaterial _material;
    private readonly RlMaterial _instancedMaterial;
    private readonly ShaderUniforms _uniforms;
    private readonly ShaderUniforms _instancedUniforms;
    private readonly Dictionary<BatchKey, Batch> _batches = [];
    private readonly Dictionary<BatchKey, Batch> _particleBatches = [];
    private readonly List<MeshRenderer> _transparent = [];
    private readonly TextRenderer _text;
    private readonly UiPainter _ui;
    private RenderTexture2D _target;

    public SceneRenderer(TextRenderer text)
    {
        _text = text;
        _ui = new UiPainter(text);
        _meshes[(int)PrimitiveMesh.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 14, 20);
        _meshes[(int)PrimitiveMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 20);
        _meshes[(int)PrimitiveMesh.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);

        _shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        _instancedShader = Raylib.LoadShaderFromMemory(Shaders.InstancedVertex, Shaders.Fragment);
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        // The instanced draw sends each instance's transform to the attribute in the model slot.
        _instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instancedShader, "instanceTransform");
        _uniforms = new ShaderUniforms(_shader);
        _instancedUniforms = new ShaderUniforms(_instancedShader);

        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = _instancedShader;
    }

    /// <summary>Measures interface texts with the renderer's font.</summary>
    public BetRunner.Engine.UI.ITextMeasurer TextMeasurer => _ui.Measurer;

    /// <summary>The renderer's own mesh of a primitive (the device's render test draws it).</summary>
    internal Mesh MeshOf(PrimitiveMesh mesh) => _meshes[(int)mesh];

    /// <summary>Draw calls of the last frame (instanced batches count once).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws the scene into the play-area target; call between frames, before <see cref="Present"/>.</summary>
    public void Render(Scene scene, int width, int height)
    {
        EnsureTarget(width, height);
        DrawCalls = 0;
        var world = scene.GetFeature<RenderWorld>();

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(ToRl(world.SkyHorizon));
        Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(world.SkyTop), ToRl(world.SkyHorizon));

        // Every text of the frame is announced before the font atlas is rebuilt, once.
        foreach (var label in world.Labels) _text.Require(label.Text);
        _ui.Prepare(scene);
        _text.ReloadIfNeeded();

        // The labels belong to the world the main cameras show: overlay cameras (a cloud
        // transition) draw over them, the interface over everything.
        var first = true;
        var labelsDrawn = false;
        foreach (var camera in world.Cameras)
        {
            var overlay = !first && camera.Clear == CameraClear.DepthOnly;
            if (overlay && !labelsDrawn)
            {
                DrawLabels(world, width, height);
                labelsDrawn = true;
            }

            if (overlay) ClearDepth();
            DrawCamera(world, camera);
            first = false;
        }

        if (!labelsDrawn) DrawLabels(world, width, height);
        DebugLinePainter.Draw(scene, world);
        _ui.Draw(height);
        Raylib.EndTextureMode();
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
        _ui.Dispose();
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_instancedShader);
        foreach (var mesh in _meshes) Raylib.UnloadMesh(mesh);
    }

    private void EnsureTarget(int width, int height)
    {
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    private void DrawCamera(RenderWorld world, Camera camera)
    {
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
        _instancedUniforms.SetLight(lightDir, lightColor, ambient);

        foreach (var batch in _batches.Values) batch.Count = 0;
        _transparent.Clear();
        foreach (var r in world.Renderers)
        {
            if (!camera.Sees(r.GameObject.Layer)) continue;
            var color = r.DrawColor;
            if (color.A < 0.999f) { _transparent.Add(r); continue; }
            var key = new BatchKey(r.Mesh, color, r.Material.Unlit);
            if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = new Batch();
            batch.Add(RaylibMatrix(r));
        }

        foreach (var (key, batch) in _batches)
        {
            if (batch.Count == 0) continue;
            if (batch.Count >= InstancingThreshold)
            {
                DrawInstanced(key, batch);
            }
            else
            {
                for (var i = 0; i < batch.Count; i++) DrawSingle(key.Mesh, key.Color, key.Unlit, batch.Transforms[i]);
            }
        }

        DrawParticles(world);
        DrawTransparent(eye);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);

        if (_batches.Count > 512) PruneBatches(_batches);
        if (_particleBatches.Count > 512) PruneBatches(_particleBatches);
    }

    private void DrawParticles(RenderWorld world)
    {
        if (world.ParticleSystems.Count == 0) return;
        foreach (var batch in _particleBatches.Values) batch.Count = 0;
        foreach (var system in world.ParticleSystems)
        {
            var count = system.ParticleCount;
            for (var i = 0; i < count; i++)
            {
                var p = system.GetInstance(i);
                if (p.Size <= 0f || p.Color.A <= 0.01f) continue;
                var key = new BatchKey(system.Mesh, Quantize(p.Color), system.Unlit);
                if (!_particleBatches.TryGetValue(key, out var batch)) _particleBatches[key] = batch = new Batch();
                var m = Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
                if (system.Mesh == PrimitiveMesh.Cylinder) m = Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * m;
                batch.Add(Matrix4x4.Transpose(m));
            }
        }

        foreach (var (key, batch) in _particleBatches)
            if (batch.Count > 0 && key.Color.A >= 0.999f) DrawInstanced(key, batch);

        Rlgl.DisableDepthMask();
        foreach (var (key, batch) in _particleBatches)
            if (batch.Count > 0 && key.Color.A < 0.999f) DrawInstanced(key, batch);
        Rlgl.EnableDepthMask();
    }

    /// <summary>Rounds a colour to 1/16 steps so particles fading over their life share few batches.</summary>
    private static EngineColor Quantize(EngineColor c)
    {
        static float Q(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 16f) / 16f;
        return new EngineColor(Q(c.R), Q(c.G), Q(c.B), Q(c.A));
    }

    private void DrawTransparent(Vector3 eye)
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort((a, b) => Vector3.DistanceSquared(b.Transform.Position, eye).CompareTo(Vector3.DistanceSquared(a.Transform.Position, eye)));
        Rlgl.DisableDepthMask();
        foreach (var r in _transparent) DrawSingle(r.Mesh, r.DrawColor, r.Material.Unlit, RaylibMatrix(r));
        Rlgl.EnableDepthMask();
    }

    private void DrawSingle(PrimitiveMesh mesh, EngineColor color, bool unlit, Matrix4x4 transform)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        _uniforms.SetUnlit(unlit);
        Raylib.DrawMesh(_meshes[(int)mesh], _material, transform);
        DrawCalls++;
    }

    private void DrawInstanced(BatchKey key, Batch batch)
    {
        _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(key.Color);
        _instancedUniforms.SetUnlit(key.Unlit);
        fixed (Matrix4x4* transforms = batch.Transforms)
            Raylib.DrawMeshInstanced(_meshes[(int)key.Mesh], _instancedMaterial, transforms, batch.Count);
        DrawCalls++;
    }

    private void DrawLabels(RenderWorld world, int width, int height)
    {
        var camera = world.MainCamera;
        var screenScale = height / TextLabel.ReferenceHeight;
        foreach (var label in world.Labels)
        {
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
                if (size < 2f) continue;
            }

            var anchor = label.Anchor switch { TextAnchor.Left => 0f, TextAnchor.Right => 1f, _ => 0.5f };
            _text.Draw(label.Text, position, size, anchor, ToRl(label.Color), label.Shadow);
        }
    }

    private static void PruneBatches(Dictionary<BatchKey, Batch> batches)
    {
        foreach (var key in batches.Where(p => p.Value.Count == 0).Select(p => p.Key).ToList()) batches.Remove(key);
    }

    private static Matrix4x4 RaylibMatrix(MeshRenderer r)
    {
        var world = r.Transform.LocalToWorldMatrix;
        // The cylinder mesh stands on its base; ours is centred.
        if (r.Mesh == PrimitiveMesh.Cylinder) world = Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * world;
        return Matrix4x4.Transpose(world);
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

    private readonly record struct BatchKey(PrimitiveMesh Mesh, EngineColor Color, bool Unlit);

    private sealed class Batch
    {
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;

        public void Add(Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    private sealed class ShaderUniforms(Shader shader)
    {
        private readonly int _lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        private readonly int _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        private readonly int _ambient = Raylib.GetShaderLocation(shader, "ambientColor");
        private readonly int _unlit = Raylib.GetShaderLocation(shader, "unlit");
        private float _lastUnlit = -1f;

        public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
        {
            Raylib.SetShaderValue(shader, _lightDirection, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _lightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _ambient, ambient, ShaderUniformDataType.Vec3);
            _lastUnlit = -1f;
        }

        public void SetUnlit(bool unlit)
        {
            var v = unlit ? 1f : 0f;
            if (v == _lastUnlit) return;
            _lastUnlit = v;
            Raylib.SetShaderValue(shader, _unlit, v, ShaderUniformDataType.Float);
        }
    }
}

/// <summary>The one GL call raylib does not offer: clearing depth alone, for overlay cameras.</summary>
internal static partial class Gl
{
    public const uint DepthBufferBit = 0x00000100;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(uint mask);
}
