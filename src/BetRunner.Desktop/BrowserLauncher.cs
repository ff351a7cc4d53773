using System.Diagnostics;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Desktop;

/// <summary>
/// Opens an https address in the desktop's browser through xdg-open. The address goes as one
/// argument, never through a shell, and the game does not wait for the browser.
/// </summary>
internal static class BrowserLauncher
{
    public static void Open(string url)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"could not open {url} in a browser: {e.Message}");
        }
    }
}
