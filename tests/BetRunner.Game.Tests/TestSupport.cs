using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Tests;

/// <summary>
/// Game helpers on the shared test scene: <c>TestScene.ForSingletons()</c> reads as a member of
/// the scene it prepares.
/// </summary>
internal static class GameTestScenes
{
    extension(TestScene)
    {
        /// <summary>A scene whose session's singletons are created in it.</summary>
        public static TestScene ForSingletons(ResourceLoader? resources = null) => new(resources: resources);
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

/// <summary>The parts of the game's installers that tests of one subsystem need on a scene of their own.</summary>
internal static class Installers
{
    /// <summary>Registers the game's stage-item kinds in the scene's session, by the calls the installers make.</summary>
    public static Scene AddStageItems(Scene scene)
    {
        var kinds = GameSession.Of(scene).Get<Game.Road.StageItemKinds>();
        Game.Road.RoadModule.AddStageItems(kinds);
        Game.Bets.BetsModule.AddStageItems(kinds);
        Game.Money.MoneyModule.AddStageItems(kinds);
        Game.Finish.FinishModule.AddStageItems(kinds);
        return scene;
    }
}
