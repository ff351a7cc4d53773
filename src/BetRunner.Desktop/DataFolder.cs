namespace BetRunner.Desktop;

/// <summary>
/// Where preferences and logs live: --data-dir, else the user's data folder (XDG on Linux). The
/// result is always absolute, so neither the log lines nor a later change of the working folder
/// can put the player's data somewhere else.
/// </summary>
internal static class DataFolder
{
    public const string AppFolder = "BetRunner";

    public const string NoFolderMessage =
        "no data folder: neither XDG_DATA_HOME nor HOME is set; pass --data-dir DIR with the folder for preferences and logs";

    /// <summary>The data folder; a <see cref="CommandLineException"/> when there is none to take.</summary>
    public static string Resolve(string? commandLineDir, Func<string, string?>? environment = null)
    {
        if (commandLineDir is not null) return Path.GetFullPath(commandLineDir);
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrWhiteSpace(appData)) throw new CommandLineException(NoFolderMessage);
            return Path.Combine(appData, AppFolder);
        }

        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored, like an unset one.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        var home = environment("HOME");
        if (!string.IsNullOrWhiteSpace(home) && Path.IsPathRooted(home))
            return OperatingSystem.IsMacOS()
                ? Path.Combine(home, "Library", "Application Support", AppFolder)
                : Path.Combine(home, ".local", "share", AppFolder);
        throw new CommandLineException(NoFolderMessage);
    }
}
