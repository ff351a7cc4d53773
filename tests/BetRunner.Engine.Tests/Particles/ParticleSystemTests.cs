/*
 * Exercises the particle system by stepping a test scene in frames of 1/60 s and reading back
 * particle counts, instances and play state. Effect builds a scene with one system, gives it a
 * long lifetime and then applies the test's own settings, so that counts depend on emission alone
 * unless a test shortens the life. Particles come either from playing, which follows rate, bursts
 * and cycles, or from Emit, which adds them without starting playback. Further tests cover seeding
 * and the return of a system that has gone quiet.
 */
using System.Numerics;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.Tests.Particles;

public class ParticleSystemTests
{
    private static (TestScene T, ParticleSystem P) Effect(Action<ParticleSystem> setup)
    {
        var t = new TestScene();
        var go = t.Scene.CreateObject("Effect");
        var p = go.AddComponent<ParticleSystem>();
        // Ten seconds outlasts the tests that keep it, so no particle dies while it is being
        // counted. It is set before setup runs, which may override it.
        p.StartLifetime = 10f;
        setup(p);
        return (t, p);
    }

    [Theory]
    [InlineData(false, 1f, 20f, 5, 62, 25)] // one cycle: 20 per second for 1 s plus a burst of 5
    [InlineData(false, 1f, 20f, 5, 180, 25)] // nothing more once the cycle has ended
    [InlineData(true, 0.5f, 10f, 3, 55, 15)] // 0.92 s: 9 from the rate, a burst in each of two cycles
    [InlineData(true, 0.5f, 0f, 4, 80, 12)] // bursts alone, once per cycle, three cycles started
    public void Emission_rate_and_bursts_over_cycles(bool looping, float duration, float rate, int burst, int frames, int expected)
    {
        var (t, p) = Effect(p =>
        {
            p.Looping = looping;
            p.Duration = duration;
            p.EmissionRate = rate;
            p.Bursts.Add(new ParticleBurst(0f, burst));
        });
        p.Play();
        t.Step(frames);
        Assert.Equal(expected, p.ParticleCount);
        // A looping system plays on; the other has stopped by itself, since 62 and 180 frames both
        // exceed its 1 s cycle.
        Assert.Equal(looping, p.IsPlaying);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_life_and_the_pool_of_slots_is_capped()
    {
        var (t, p) = Effect(p =>
        {
            p.StartLifetime = new FloatRange(0.3f, 0.5f);
            p.MaxParticles = 8;
        });
        // Asks for 20 but gets 8, because MaxParticles limits how many live at once. Emit makes
        // the system show without making it play.
        p.Emit(20);
        Assert.Equal(8, p.ParticleCount);
        Assert.True(p.IsShowing);
        Assert.False(p.IsPlaying);
        // After 20 frames, 0.33 s, the shorter-lived ones may be gone; 12 more make 0.53 s, past
        // the longest life of 0.5 s.
        t.Step(20);
        Assert.InRange(p.ParticleCount, 1, 8);
        t.Step(12);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsShowing);
    }

    [Fact]
    public void Stop_lets_particles_live_on_and_clear_removes_them()
    {
        var (t, p) = Effect(p => { p.Looping = true; p.EmissionRate = 60f; });
        p.Play();
        t.Step(30);
        var count = p.ParticleCount;
        // 60 per second for 0.5 s gives 30, with one either way for rounding at a frame boundary.
        Assert.InRange(count, 29, 31);
        p.Stop();
        t.Step(30);
        Assert.Equal(count, p.ParticleCount);
        p.Stop(clear: true);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Colour_and_size_change_over_the_life()
    {
        var (t, p) = Effect(p =>
        {
            p.StartLifetime = 1f;
            p.StartColor = new Color(1f, 1f, 0f);
            p.ColorOverLifetime = ColorGradient.Fade(Color.White, new Color(1f, 0f, 0f, 0f));
            p.StartSize = 0.2f;
            p.EndSizeFactor = 0f;
        });
        p.Emit(1);
        Assert.Equal(new Color(1f, 1f, 0f), p.GetInstance(0).Color);
        // Half of the 1 s life. The gradient is then about (1, 0.5, 0.5, 0.5) and multiplies the
        // start colour (1, 1, 0), giving green 0.5, blue 0 and alpha 0.5; the size is halfway from
        // 0.2 to 0, which is 0.1.
        t.Step(30);
        var mid = p.GetInstance(0);
        Assert.Equal(0.5f, mid.Color.G, 1);
        Assert.Equal(0f, mid.Color.B, 3);
        Assert.Equal(0.5f, mid.Color.A, 1);
        Assert.Equal(0.1f, mid.Size, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetInstance(1));
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 3f)]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    public void Local_particles_follow_their_object_and_world_particles_stay(ParticleSimulationSpace space, float expectedX)
    {
        var (t, p) = Effect(p =>
        {
            p.SimulationSpace = space;
            p.StartSpeed = 0f;
        });
        p.Emit(3);
        // Moved after emission: a local particle is carried along to x = 3, a world one keeps the
        // x = 0 it was emitted at.
        p.Transform.Position = new Vector3(3, 0, 0);
        t.Step();
        for (var i = 0; i < 3; i++) Assert.Equal(expectedX, p.GetInstance(i).Position.X, 4);
    }

    [Fact]
    public void Particles_fly_at_their_start_speed_inside_the_cone_and_fall_with_gravity()
    {
        var (t, p) = Effect(p =>
        {
            p.StartSpeed = 2f;
            p.ConeAngle = 10f;
            p.GravityModifier = 1f;
            p.SimulationSpace = ParticleSimulationSpace.World;
        });
        p.Transform.Rotation = MathEx.Euler(90f, 0, 0); // up turns to +z
        p.Emit(50);
        t.Step(30); // 0.5 s
        for (var i = 0; i < 50; i++)
        {
            var pos = p.GetInstance(i).Position;
            // In 0.5 s at speed 2 a particle covers 1 unit; at the cone's edge its forward part is
            // cos 10° = 0.985. Gravity acts along y and leaves z alone.
            Assert.InRange(pos.Z, 2f * 0.5f * MathF.Cos(10f * MathEx.Deg2Rad) - 0.01f, 1.01f);
            // 30 steps of 1/60 s under gravity, give or take the cone's sideways spread.
            var fall = -9.81f / 3600f * (30 * 31 / 2);
            // The fall is about 1.27 units, and the cone's edge adds at most sin 10° = 0.17 to it,
            // within the 0.25 allowed.
            Assert.InRange(pos.Y, fall - 0.25f, fall + 0.25f);
        }
    }

    [Fact]
    public void A_reset_system_plays_exactly_like_a_fresh_one()
    {
        var (t, p) = Effect(p => { p.Shape = ParticleEmitShape.Sphere; p.EmissionRate = 30f; p.Looping = true; });
        List<Vector3> Run()
        {
            p.Play();
            t.Step(20);
            return Enumerable.Range(0, p.ParticleCount).Select(i => p.GetInstance(i).Position).ToList();
        }

        var first = Run();
        p.ResetForPool();
        Assert.False(p.IsPlaying);
        Assert.Equal(0, p.ParticleCount);
        Assert.Equal(0f, p.PlaybackTime);
        // Equal positions need more than a zeroed clock: the random draws for the sphere must
        // restart from the same point too.
        Assert.Equal(first, Run());
    }

    [Fact]
    public void A_disabled_system_is_neither_simulated_nor_drawn_and_bad_settings_are_refused()
    {
        var (t, p) = Effect(p => { p.Looping = true; p.PlayOnEnable = true; });
        var world = t.Scene.GetFeature<RenderWorld>();
        // PlayOnEnable was set after the component had already been enabled, so it takes an
        // off-and-on switch to start it.
        p.Enabled = false;
        p.Enabled = true;
        Assert.Contains(p, world.ParticleSystems);
        Assert.True(p.IsPlaying);
        p.GameObject.SetActive(false);
        t.Step(30);
        Assert.Equal(0, p.ParticleCount);
        Assert.DoesNotContain(p, world.ParticleSystems);

        Assert.Throws<ArgumentOutOfRangeException>(() => p.StartLifetime = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.StartSize = new FloatRange(0.5f, 0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.EmissionRate = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.MaxParticles = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ColorGradient((1.5f, Color.White)));
    }

    [Fact]
    public void A_seeded_scene_emits_the_same_particles_however_many_systems_the_process_made_before()
    {
        List<Vector3> Run(int seed, int systemsBefore)
        {
            // Systems of other scenes (other tests, earlier runs) must not shift this one's draws.
            for (var i = 0; i < systemsBefore; i++) new TestScene(seed + 100).Scene.CreateObject("Other").AddComponent<ParticleSystem>();
            var t = new TestScene(seed);
            var p = t.Scene.CreateObject("Effect").AddComponent<ParticleSystem>();
            p.StartLifetime = 10f;
            p.Shape = ParticleEmitShape.Sphere;
            p.EmissionRate = 30f;
            p.Play();
            t.Step(20);
            return Enumerable.Range(0, p.ParticleCount).Select(i => p.GetInstance(i).Position).ToList();
        }

        // Seed 7 must give the same positions with and without three foreign systems made first;
        // seed 8 must differ, or a constant pattern would pass too.
        var first = Run(7, 0);
        Assert.NotEmpty(first);
        Assert.Equal(first, Run(7, 3));
        Assert.NotEqual(first, Run(8, 0));
    }

    /// <summary>
    /// Pairs a label for failure messages with an action that wakes the system. Some actions step
    /// the scene between switching off and on, so that whole frames pass while the system is
    /// inactive.
    /// </summary>
    public static TheoryData<string, Action<TestScene, ParticleSystem>> Wakings() => new()
    {
        { "played after idle frames", (_, p) => p.Play() },
        { "given particles while stopped", (_, p) => p.Emit(3) },
        { "played while switched off, then switched on", (t, p) => { p.Enabled = false; t.Step(); p.Play(); t.Step(); p.Enabled = true; } },
        { "switched off while playing, then on again", (t, p) => { p.Play(); t.Step(2); p.Enabled = false; t.Step(3); p.Enabled = true; } },
        { "its object deactivated while playing, then activated", (t, p) => { p.Play(); t.Step(2); p.GameObject.SetActive(false); t.Step(3); p.GameObject.SetActive(true); } },
        { "playing on enable when its object comes back", (t, p) => { p.PlayOnEnable = true; p.GameObject.SetActive(false); t.Step(); p.GameObject.SetActive(true); } },
        { "played again after it went quiet", (t, p) => { p.Emit(1); t.Step(40); Assert.False(p.IsShowing); p.Play(); } },
    };

    [Theory]
    [MemberData(nameof(Wakings))]
    public void A_quiet_system_comes_back_to_life_however_it_is_woken_and_goes_quiet_again(string how, Action<TestScene, ParticleSystem> wake)
    {
        var (t, p) = Effect(p =>
        {
            p.StartLifetime = 0.5f;
            p.Looping = false;
            p.Duration = 0.25f;
            p.EmissionRate = 40f;
        });
        t.Step(5);
        Assert.False(p.IsShowing);

        wake(t, p);
        t.Step(3);
        Assert.True(p.ParticleCount > 0, $"{how}: no particles");

        // The cycle ends and every particle dies: nothing is left to show.
        t.Step(60);
        // 60 frames are 1 s, longer than the 0.25 s cycle plus the 0.5 s life of the last
        // particle.
        Assert.False(p.IsShowing, how);
        Assert.Equal(0, p.ParticleCount);
    }
}
