/*
 * Starts the whole game on a preferences folder whose money text is cut off inside its array, and
 * follows that text through load, backup and the next save. The folder is opened three times: to
 * write the bad save, to run the game on it, and to read what the run left on disk. Saves and the
 * money system are reached through statics, so they are reset before and after the test.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Money;
using Meta.Scripts;

namespace BetRunner.Game.Tests.Money;

public sealed class StartupTests : IDisposable
{
    public StartupTests() => SaveState.Reset();

    public void Dispose() => SaveState.Reset();

    [Fact]
    public void A_corrupt_money_text_at_start_up_is_kept_aside_and_the_game_goes_on()
    {
        const string corrupt = "{\"moneys\":[5,3";
        var dir = Directory.CreateTempSubdirectory("betrunner-startup-");
        try
        {
            var prefs = Preferences.Open(dir.FullName);
            prefs.SetString("MoneySave", corrupt);
            prefs.SetString("Meta.Scripts.MetaSave", "{\"Cities\":[1,1,0]}");
            prefs.Save();

            var reopened = Preferences.Open(dir.FullName);
            var game = new GameTestScene(reopened);
            var report = new RunReport();
            using var log = Log.Capture();
            GameApp.BuildScene(game.Scene, new GameStartOptions { Report = report });
            game.Step(3);

            Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("MoneySave could not be loaded", StringComparison.Ordinal) && m.Contains("\"MoneySave.unreadable\""));
            // The other save loads as usual, its three stored cities extended by a 0 to four.
            Assert.Equal([1, 1, 0, 0], MetaSave.Cities);
            var money = MoneySystem.Instance!;
            // Without a readable save the money starts at 10, so adding 5 gives the 15 checked
            // below.
            Assert.Equal("10", money.GetMoneyStringAlternative());

            // The first change saves over the unreadable text; the backup is already on disk.
            money.AddMoney(5, 0, 0);
            game.Step();
            // The new save has to be on disk before the folder is opened again.
            reopened.Flush();
            var after = Preferences.Open(dir.FullName);
            Assert.Equal(corrupt, after.GetString("MoneySave.unreadable"));
            Assert.StartsWith("{\"moneys\":[15,0,", after.GetString("MoneySave"), StringComparison.Ordinal);

            var balance = report.Build(4, 0)["balance"]!.AsObject();
            Assert.Equal("15", balance["text"]!.GetValue<string>());
            var units = balance["units"]!.AsArray().Select(n => n!.GetValue<int>()).ToArray();
            Assert.Equal(15, units[0]);
            Assert.All(units.Skip(1), u => Assert.Equal(0, u));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
