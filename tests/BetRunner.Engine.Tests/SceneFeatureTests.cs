/*
 * Races eight threads for the features of a fresh scene and checks that they end up with one
 * shared instance, attached once. One nested feature counts its attachments, and the other only
 * adds competing writes.
 */
using BetRunner.Engine;

namespace BetRunner.Engine.Tests;

public class SceneFeatureTests
{
    private sealed class CountedFeature : ISceneFeature
    {
        /// <summary>
        /// Incremented atomically, so two racing attachments could not be counted as one.
        /// </summary>
        public int Attached;

        public void Attach(Scene scene) => Interlocked.Increment(ref Attached);
    }

    private sealed class OtherFeature : ISceneFeature
    {
        public void Attach(Scene scene)
        {
        }
    }

    [Fact]
    public void Threads_asking_a_fresh_scene_for_a_feature_at_once_share_one_attached_instance()
    {
        const int Threads = 8;
        for (var round = 0; round < 200; round++)
        {
            var scene = new Scene(new SceneOptions { Seed = 1 });
            var seen = new CountedFeature[Threads];
            // Holds the threads until the last has arrived, so the first look-ups overlap.
            using var start = new Barrier(Threads);
            var workers = Enumerable.Range(0, Threads).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                // Another feature's first look-up writes the same table at the same moment.
                if (i % 2 == 0) scene.GetFeature<OtherFeature>();
                seen[i] = scene.GetFeature<CountedFeature>();
            })).ToList();
            workers.ForEach(w => w.Start());
            // Joining first ensures each slot is written before the asserts read it.
            workers.ForEach(w => w.Join());

            Assert.All(seen, f => Assert.Same(seen[0], f));
            Assert.Equal(1, seen[0].Attached);
            Assert.True(scene.HasFeature<OtherFeature>());
        }
    }
}
