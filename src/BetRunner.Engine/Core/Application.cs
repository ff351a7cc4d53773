namespace BetRunner.Engine;

/// <summary>The running application as the game sees it: the game may ask it to quit.</summary>
public sealed class Application : ISceneFeature
{
    /// <summary>True once the game has asked to quit; the host leaves its frame loop.</summary>
    public bool QuitRequested { get; private set; }

    public void Attach(Scene scene)
    {
    }

    public void Quit() => QuitRequested = true;
}
