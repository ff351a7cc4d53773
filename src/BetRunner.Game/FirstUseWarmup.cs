using BetRunner.Engine;

namespace BetRunner.Game;

/// <summary>
/// Pays, on a worker while the process opens its data folder and reads the designer data, the
/// one-time costs the game thread would otherwise meet on its way to the first frame: the save
/// classes' reflection and the address parser's first use (the publisher settings check their
/// terms-of-use address). What it makes is cached for the whole process and the same whichever
/// thread makes it first; a failure here is met again, and reported, where the game needs it.
/// </summary>
public static class FirstUseWarmup
{
    public static Task Start() => BackgroundTask.Run("First-use warm-up", static () =>
    {
        UtilityLibrary.SaveManager.PrepareTypes();
        _ = Publishing.PublisherSettings.IsHttpsAddress("https://localhost/");
    });
}
