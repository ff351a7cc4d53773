using System.Globalization;
using System.Text.Json;
using BetRunner.Engine;

namespace BetRunner.Game;

/// <summary>
/// Pays, on a worker from the first line of the process on, the one-time costs the game thread
/// would otherwise meet on its way to the first frame, in the order it meets them: the first file
/// opened (the data folder's lock), the local time zone and the log line's time format, the JSON
/// reader (the preferences), the save classes' reflection and the address parser (the publisher
/// settings check their terms-of-use address). What it makes is cached for the whole process and
/// the same whichever thread makes it first; it writes no file and touches no game state, and a
/// failure here is met again, and reported, where the game needs it.
/// </summary>
public static class FirstUseWarmup
{
    public static Task Start() => BackgroundTask.Run("First-use warm-up", static () =>
    {
        if (Environment.ProcessPath is { } executable)
        {
            using var stream = new FileStream(executable, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            _ = stream.ReadByte();
        }

        _ = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        using (var document = JsonDocument.Parse("""{"ints":{"a":1},"floats":{"b":0.5},"strings":{"c":"d"}}"""))
            _ = document.RootElement.GetProperty("floats").GetProperty("b").GetSingle();
        UtilityLibrary.SaveManager.PrepareTypes();
        _ = Publishing.PublisherSettings.IsHttpsAddress("https://localhost/");
    });
}
