using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Runner;

/// <summary>
/// The five bursts over the runner's head after a bet. They differ at a glance even in a small
/// picture: gold spheres fountaining up for a big win, green cubes for a win, a few slow grey
/// puffs for a draw, orange cubes dropping for a loss that kept something, dark red spheres
/// raining down for a loss of everything.
/// </summary>
public static class BetEmojiBursts
{
    private readonly record struct Look(string Name, Color Color, Color? Alternative, PrimitiveMesh Mesh, int Count, float Size, float Speed, float Cone, float Gravity);

    private static readonly Look[] Looks =
    [
        new("Big Win Emoji", Color.FromHex("#FFD43B"), Color.FromHex("#FFF3BF"), PrimitiveMesh.Sphere, 36, 0.22f, 5.5f, 70f, 0.8f),
        new("Win Emoji", Color.FromHex("#40C057"), Color.FromHex("#8CE99A"), PrimitiveMesh.Cube, 18, 0.18f, 3.5f, 45f, 0.5f),
        new("Neutral Emoji", Color.FromHex("#CED4DA"), null, PrimitiveMesh.Sphere, 8, 0.16f, 1.2f, 25f, 0f),
        new("Negative Emoji", Color.FromHex("#FD7E14"), null, PrimitiveMesh.Cube, 12, 0.16f, 1.5f, 60f, 1.6f),
        new("Lose Emoji", Color.FromHex("#A61E4D"), Color.FromHex("#343A40"), PrimitiveMesh.Sphere, 16, 0.24f, 1f, 80f, 2.5f),
    ];

    /// <summary>Hangs the bursts over the runner's head and hands them to <paramref name="handler"/>.</summary>
    public static void Build(Scene scene, Transform runner, PlayerCollisionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(handler);
        var systems = new ParticleSystem[Looks.Length];
        for (var i = 0; i < Looks.Length; i++)
        {
            var look = Looks[i];
            var go = scene.CreateObject(look.Name, runner);
            go.Transform.LocalPosition = new Vector3(0f, 2.7f, 0.2f);
            var ps = go.AddComponent<ParticleSystem>();
            ps.Duration = 1.2f;
            ps.EmissionRate = 0f;
            ps.Bursts.Add(new ParticleBurst(0f, look.Count));
            ps.MaxParticles = look.Count;
            ps.StartLifetime = new FloatRange(0.8f, 1.2f);
            ps.StartSpeed = new FloatRange(look.Speed * 0.6f, look.Speed);
            ps.StartSize = new FloatRange(look.Size * 0.7f, look.Size);
            ps.StartColor = look.Color;
            ps.StartColorAlternative = look.Alternative;
            ps.Mesh = look.Mesh;
            ps.ConeAngle = look.Cone;
            ps.GravityModifier = look.Gravity;
            ps.EndSizeFactor = 0.4f;
            systems[i] = ps;
        }

        handler.bigWinEmoji = systems[0];
        handler.winEmoji = systems[1];
        handler.neutralEmoji = systems[2];
        handler.negativeEmoji = systems[3];
        handler.loseEmoji = systems[4];
    }
}
