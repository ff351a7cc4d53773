namespace BetRunner.Desktop.Tests;

/// <summary>
/// Tests that start X servers run one at a time: <c>xvfb-run -a</c> picks the first display number
/// without a lock file, so two started at once can pick the same one, and a game window then meets
/// the other test's server (one without OpenGL, or one that is shutting down) and crashes.
/// </summary>
[CollectionDefinition(Name)]
public sealed class XServerCollection
{
    public const string Name = "X servers";
}
