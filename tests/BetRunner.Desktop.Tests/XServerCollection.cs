namespace BetRunner.Desktop.Tests;

/// <summary>
/// Tests that start X servers and game windows run one at a time. Each has a screen of its own
/// (<see cref="VirtualScreen"/>), so they would not meet each other's; but every window renders in
/// software on the shared cores, and several at once would make their time limits a lottery.
/// </summary>
[CollectionDefinition(Name)]
public sealed class XServerCollection
{
    public const string Name = "X servers";
}
