using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Animation;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Slot;

/// <summary>
/// The machine's diorama, behind the start of the road where the slot cameras look: a red and
/// gold cabinet on a small stage, three reels of the designer's symbols, a lever with a ball
/// knob, lights that chase around the reel window on a win, a coin fountain and two win banners.
/// </summary>
public static class SlotMachine
{
    /// <summary>Where the machine stands: behind the start, facing the road.</summary>
    public static readonly Vector3 Position = new(0f, 0f, -30f);

    public const float ReelRadius = 0.42f;
    public const float ReelSpacing = 0.64f;
    public const float ReelHeight = 2.05f;

    private static readonly Color Red = Color.FromHex("#C92A2A");
    private static readonly Color DarkRed = Color.FromHex("#7A1010");
    private static readonly Color Gold = Color.FromHex("#FFC83D");
    private static readonly Color DeepGold = Color.FromHex("#E8A317");

    /// <summary>A half turn about y: what is drawn to be seen looking along +z faces this machine's viewers, who look along −z.</summary>
    private static readonly Quaternion FacingBack = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    public sealed record Parts(GameObject Root, GameObject Cabinet, Animator Animator, List<Transform> Reels, Transform Lever, ParticleSystem Coins, GameObject Level1Win, GameObject Level2Win, ChasingLights Lights);

    public static Parts Build(Scene scene, SlotContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var root = scene.CreateObject("Slot Machine Stage");
        root.Transform.Position = Position;

        // The stage it stands on, so the machine does not float on the meadow.
        Box(scene, root.Transform, "Stage", new Vector3(0f, 0.08f, 0.2f), new Vector3(5.6f, 0.16f, 3.6f), Color.FromHex("#5C3A21"));
        Box(scene, root.Transform, "Carpet", new Vector3(0f, 0.17f, 0.6f), new Vector3(3.4f, 0.02f, 2.6f), Color.FromHex("#A61E4D"));

        var cabinet = scene.CreateObject("Slot Machine", root.Transform);
        var c = cabinet.Transform;
        Box(scene, c, "Base", new Vector3(0f, 0.7f, -0.1f), new Vector3(2.5f, 1.1f, 1.5f), DarkRed);
        Box(scene, c, "Coin Tray", new Vector3(0f, 0.95f, 0.72f), new Vector3(1.5f, 0.14f, 0.34f), Gold);
        Box(scene, c, "Coin Tray Inside", new Vector3(0f, 1.0f, 0.72f), new Vector3(1.3f, 0.1f, 0.24f), Color.FromHex("#3B2A10"));
        Box(scene, c, "Body", new Vector3(0f, 2.05f, -0.35f), new Vector3(2.4f, 1.6f, 1.3f), Red);
        Box(scene, c, "Ledge", new Vector3(0f, 1.3f, 0.35f), new Vector3(2.4f, 0.12f, 0.5f), Gold);
        Box(scene, c, "Window", new Vector3(0f, ReelHeight, 0.25f), new Vector3(2.05f, 1.25f, 0.1f), Color.FromHex("#1A1A2E"));
        // The gold frame round the reel window.
        Box(scene, c, "Frame Top", new Vector3(0f, ReelHeight + 0.66f, 0.55f), new Vector3(2.25f, 0.12f, 0.16f), Gold);
        Box(scene, c, "Frame Bottom", new Vector3(0f, ReelHeight - 0.66f, 0.55f), new Vector3(2.25f, 0.12f, 0.16f), Gold);
        Box(scene, c, "Frame Left", new Vector3(-1.07f, ReelHeight, 0.55f), new Vector3(0.12f, 1.44f, 0.16f), Gold);
        Box(scene, c, "Frame Right", new Vector3(1.07f, ReelHeight, 0.55f), new Vector3(0.12f, 1.44f, 0.16f), Gold);
        Box(scene, c, "Divider 1", new Vector3(-ReelSpacing / 2f, ReelHeight, 0.5f), new Vector3(0.04f, 1.2f, 0.1f), DeepGold);
        Box(scene, c, "Divider 2", new Vector3(ReelSpacing / 2f, ReelHeight, 0.5f), new Vector3(0.04f, 1.2f, 0.1f), DeepGold);
        Box(scene, c, "Pay Line", new Vector3(0f, ReelHeight, 0.74f), new Vector3(2.0f, 0.025f, 0.01f), Color.FromHex("#FF6B6B"), unlit: true);
        Box(scene, c, "Marquee", new Vector3(0f, 3.25f, -0.3f), new Vector3(2.6f, 0.8f, 1.4f), Gold);
        Box(scene, c, "Marquee Face", new Vector3(0f, 3.25f, 0.41f), new Vector3(2.3f, 0.56f, 0.04f), DarkRed);
        Box(scene, c, "Crown", new Vector3(0f, 3.78f, -0.3f), new Vector3(1.6f, 0.26f, 1.1f), Red);
        // Three big 7s on the marquee.
        for (var i = -1; i <= 1; i++) Seven(scene, c, new Vector3(i * 0.62f, 3.25f, 0.45f));

        var reels = new List<Transform>();
        var reelMaterial = new Material(Color.FromHex("#FFF8E7"), "Slot Reel");
        for (var r = 0; r < SlotContent.ReelCount; r++)
        {
            var reel = scene.CreateObject($"Reel {r}", c);
            // Reel 0 on the viewer's left, who looks along −z and so sees +x on the left.
            reel.Transform.LocalPosition = new Vector3((1 - r) * ReelSpacing, ReelHeight, 0.25f);
            var drum = scene.CreateObject("Drum", reel.Transform);
            drum.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
            drum.Transform.LocalScale = new Vector3(ReelRadius * 2f, ReelSpacing - 0.08f, ReelRadius * 2f);
            var dr = drum.AddComponent<MeshRenderer>();
            dr.Mesh = PrimitiveMesh.Cylinder;
            dr.Material = reelMaterial;
            for (var i = 0; i < SlotContent.SymbolCount; i++)
            {
                // Position i faces the front when the reel has turned i × 60° about x.
                var pivot = scene.CreateObject($"Position {i}", reel.Transform);
                pivot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -i * 60f * MathF.PI / 180f);
                var symbol = scene.Instantiate(content.symbols[content.reels[r][i]].Model, pivot.Transform);
                symbol.Transform.LocalPosition = new Vector3(0f, 0f, ReelRadius + 0.02f);
                // Designers draw a symbol as a camera looking along +z sees it; the machine faces the other way.
                symbol.Transform.LocalRotation = FacingBack;
            }

            reels.Add(reel.Transform);
        }

        // The lever on the viewer's right (−x, as the viewers look along −z); its mount turns it so a
        // turn about its x axis swings it down and outwards.
        Box(scene, c, "Lever Box", new Vector3(-1.32f, 1.9f, -0.2f), new Vector3(0.24f, 0.5f, 0.5f), Gold);
        var mount = scene.CreateObject("Lever Mount", c);
        mount.Transform.LocalPosition = new Vector3(-1.48f, 1.9f, -0.2f);
        mount.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var lever = scene.CreateObject("Lever", mount.Transform);
        Part(scene, lever.Transform, "Arm", PrimitiveMesh.Cylinder, new Vector3(0f, 0.55f, 0f), new Vector3(0.08f, 1.1f, 0.08f), Color.FromHex("#CED4DA"));
        Part(scene, lever.Transform, "Knob", PrimitiveMesh.Sphere, new Vector3(0f, 1.15f, 0f), new Vector3(0.3f, 0.3f, 0.3f), Color.FromHex("#E03131"));
        Part(scene, mount.Transform, "Hub", PrimitiveMesh.Sphere, Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), Gold);

        var lights = BuildLights(scene, c);
        var coins = BuildCoins(scene, c);
        var level1 = Banner(scene, root.Transform, "Level 1 Win", 4.55f, 2.6f, Color.FromHex("#FFD43B"), Color.FromHex("#E8590C"), 3);
        var level2 = Banner(scene, root.Transform, "Level 2 Win", 5.3f, 3.3f, Color.FromHex("#F03E3E"), Color.FromHex("#FFD43B"), 5);

        var animator = cabinet.AddComponent<Animator>();
        animator.AddState(SlotController.OpeningState, new AnimationClip(SlotController.OpeningState, 0.6f, PoseOpening));
        return new Parts(root, cabinet, animator, reels, lever.Transform, coins, level1, level2, lights);
    }

    /// <summary>The opening: the cabinet springs up from the stage with a small overshoot.</summary>
    private static void PoseOpening(GameObject cabinet, float t)
    {
        var s = t < 0.7f ? 0.3f + 0.8f * (t / 0.7f) : 1.1f - 0.1f * ((t - 0.7f) / 0.3f);
        cabinet.Transform.LocalScale = new Vector3(s);
    }

    private static ChasingLights BuildLights(Scene scene, Transform cabinet)
    {
        var on = new Material(Color.FromHex("#FFF3BF"), "Slot Light On") { Unlit = true };
        var off = new Material(Color.FromHex("#B07C1A"), "Slot Light Off");
        var lights = cabinet.GameObject.AddComponent<ChasingLights>();
        lights.onMaterial = on;
        lights.offMaterial = off;
        // Round the marquee's face and down both sides of the reel window.
        for (var i = 0; i < 12; i++) lights.bulbs.Add(Bulb(scene, cabinet, new Vector3(-1.15f + i * (2.3f / 11f), 3.6f, 0.42f), off));
        for (var i = 0; i < 6; i++) lights.bulbs.Add(Bulb(scene, cabinet, new Vector3(1.22f, 2.6f - i * 0.22f, 0.32f), off));
        for (var i = 11; i >= 0; i--) lights.bulbs.Add(Bulb(scene, cabinet, new Vector3(-1.15f + i * (2.3f / 11f), 2.9f, 0.42f), off));
        for (var i = 5; i >= 0; i--) lights.bulbs.Add(Bulb(scene, cabinet, new Vector3(-1.22f, 2.6f - i * 0.22f, 0.32f), off));
        return lights;
    }

    private static MeshRenderer Bulb(Scene scene, Transform parent, Vector3 at, Material material)
    {
        var go = scene.CreateObject("Bulb", parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector3(0.11f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMesh.Sphere;
        r.Material = material;
        return r;
    }

    private static ParticleSystem BuildCoins(Scene scene, Transform cabinet)
    {
        var go = scene.CreateObject("Coin Fountain", cabinet);
        go.Transform.LocalPosition = new Vector3(0f, 1.05f, 0.75f);
        // Up and a little towards the viewers (the cone opens about the object's up).
        go.Transform.LocalEulerAngles = new Vector3(22f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 1f;
        ps.EmissionRate = 40f;
        ps.MaxParticles = 400;
        ps.StartLifetime = new FloatRange(1.2f, 1.8f);
        ps.StartSpeed = new FloatRange(3.5f, 5.5f);
        ps.StartSize = new FloatRange(0.14f, 0.22f);
        ps.StartColor = Color.FromHex("#FFD43B");
        ps.StartColorAlternative = Color.FromHex("#FAB005");
        ps.GravityModifier = 0.9f;
        ps.ConeAngle = 30f;
        ps.Mesh = PrimitiveMesh.Cylinder;
        ps.Unlit = false;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        return ps;
    }

    /// <summary>A ribbon over the machine with a row of stars; hidden until a big win.</summary>
    private static GameObject Banner(Scene scene, Transform parent, string name, float height, float width, Color ribbon, Color trim, int stars)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = new Vector3(0f, height, 0.2f);
        Box(scene, go.Transform, "Ribbon", Vector3.Zero, new Vector3(width, 0.5f, 0.12f), ribbon);
        Box(scene, go.Transform, "Trim Top", new Vector3(0f, 0.27f, 0.02f), new Vector3(width + 0.1f, 0.07f, 0.14f), trim);
        Box(scene, go.Transform, "Trim Bottom", new Vector3(0f, -0.27f, 0.02f), new Vector3(width + 0.1f, 0.07f, 0.14f), trim);
        Box(scene, go.Transform, "Tail Left", new Vector3(-width / 2f - 0.2f, -0.12f, -0.05f), new Vector3(0.45f, 0.4f, 0.1f), trim);
        Box(scene, go.Transform, "Tail Right", new Vector3(width / 2f + 0.2f, -0.12f, -0.05f), new Vector3(0.45f, 0.4f, 0.1f), trim);
        for (var i = 0; i < stars; i++)
        {
            var x = (i - (stars - 1) / 2f) * (width / (stars + 0.5f));
            var star = scene.CreateObject("Star", go.Transform);
            star.Transform.LocalPosition = new Vector3(x, 0f, 0.08f);
            Box(scene, star.Transform, "Point", Vector3.Zero, new Vector3(0.26f, 0.26f, 0.05f), Color.White, unlit: true).Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
            Box(scene, star.Transform, "Point", Vector3.Zero, new Vector3(0.26f, 0.26f, 0.05f), Color.White, unlit: true);
        }

        go.SetActive(false);
        return go;
    }

    private static void Seven(Scene scene, Transform parent, Vector3 at)
    {
        var seven = scene.CreateObject("Seven", parent);
        seven.Transform.LocalPosition = at;
        seven.Transform.LocalRotation = FacingBack;
        var white = Color.FromHex("#FFF5F5");
        Box(scene, seven.Transform, "Top", new Vector3(0f, 0.15f, 0f), new Vector3(0.32f, 0.08f, 0.04f), white, unlit: true);
        Box(scene, seven.Transform, "Stem", new Vector3(0.03f, -0.05f, 0f), new Vector3(0.08f, 0.34f, 0.04f), white, unlit: true).Transform.LocalEulerAngles = new Vector3(0f, 0f, -28f);
    }

    private static GameObject Box(Scene scene, Transform parent, string name, Vector3 at, Vector3 size, Color color, bool unlit = false) =>
        Part(scene, parent, name, PrimitiveMesh.Cube, at, size, color, unlit);

    private static GameObject Part(Scene scene, Transform parent, string name, PrimitiveMesh mesh, Vector3 at, Vector3 size, Color color, bool unlit = false)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color, name) { Unlit = unlit };
        return go;
    }
}

/// <summary>Bulbs round the reel window that chase on a win: every third bulb lit, stepping along.</summary>
public sealed class ChasingLights : Component
{
    public const float StepSeconds = 0.08f;

    public List<MeshRenderer> bulbs = [];
    public Material? onMaterial;
    public Material? offMaterial;

    private float _runFor;
    private float _untilStep;
    private int _phase;

    public bool IsChasing => _runFor > 0f;

    /// <summary>Chases for <paramref name="seconds"/>, then all bulbs go dim.</summary>
    public void Chase(float seconds)
    {
        _runFor = Math.Max(_runFor, seconds);
        _untilStep = 0f;
    }

    protected override void Update()
    {
        if (_runFor <= 0f) return;
        var dt = Time.DeltaTime;
        _runFor -= dt;
        if (_runFor <= 0f)
        {
            foreach (var b in bulbs) b.Material = offMaterial!;
            return;
        }

        _untilStep -= dt;
        if (_untilStep > 0f) return;
        _untilStep = StepSeconds;
        _phase = (_phase + 1) % 3;
        for (var i = 0; i < bulbs.Count; i++) bulbs[i].Material = (i % 3 == _phase ? onMaterial : offMaterial)!;
    }
}
