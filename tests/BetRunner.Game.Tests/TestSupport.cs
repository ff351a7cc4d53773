using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;

// The game scene and the balance share class-wide state (the balance's events and instance, the
// bill denomination, the piles' events), so no two test collections run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace BetRunner.Game.Tests;

/// <summary>Tests that touch process-wide state (singletons, the boot, the switches) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Static state";
}

/// <summary>
/// The game's process-wide state around the shared test scene: <c>TestScene.ForSingletons()</c>
/// and <c>TestScene.ResetStatics()</c> read as members of the scene they prepare.
/// </summary>
internal static class GameProcessState
{
    extension(TestScene)
    {
        /// <summary>A scene whose singletons are created in it, with the process state reset.</summary>
        public static TestScene ForSingletons(ResourceLoader? resources = null)
        {
            var t = new TestScene(resources: resources);
            TestScene.ResetStatics();
            SingletonHost.Scene = t.Scene;
            return t;
        }

        public static void ResetStatics() => MainScene.ResetProcessState();
    }
}

/// <summary>A content folder of its own (designer data, streaming assets) in a temporary directory.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "betrunner-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "StreamingAssets"));
        // The shipped designer data, so the main scene can be built from this folder.
        var shipped = Path.Combine(AppContext.BaseDirectory, "Content");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Root { get; }

    public ResourceLoader Loader => new(Root);

    public void Write(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Delete(string relativePath) => File.Delete(Path.Combine(Root, relativePath));

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
