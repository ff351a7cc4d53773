namespace BetRunner.Desktop;

/// <summary>The executable's exit codes, as --help and README.md list them.</summary>
internal static class ExitCodes
{
    /// <summary>The run ended as asked: its frames done, the window closed, the game quit, Ctrl+C or SIGTERM.</summary>
    public const int Ok = 0;

    /// <summary>An error stopped the run (no display or OpenGL included); the report is still written.</summary>
    public const int Failed = 1;

    /// <summary>A bad command line, or no data folder to use.</summary>
    public const int BadArguments = 2;

    /// <summary>Another copy of the game holds the data folder.</summary>
    public const int DataFolderInUse = 3;
}

/// <summary>A start that cannot go on, with the one line the player reads and the reason the report gives.</summary>
internal sealed class StartFailure(string message, string reason) : Exception(message)
{
    public string Reason { get; } = reason;
}
