using System.Globalization;
using System.Numerics;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.UtilityLibrary;
using Meta.Scripts;

namespace BetRunner.Game.Tests.Meta;

/// <summary>The whole game with its balance, started at a chosen level with a chosen balance and saved city progress.</summary>
internal sealed class MetaFixture
{
    public MetaFixture(int level, int[]? money = null, string? metaSave = null, Preferences? prefs = null, string channel = "def")
    {
        Prefs = prefs ?? Preferences.InMemory();
        if (prefs is null)
        {
            Prefs.SetInt("Level", level);
            if (money is not null) Prefs.SetString("MoneySave", MoneyText(money));
            if (metaSave is not null) Prefs.SetString(MetaSaveKey, metaSave);
        }

        Test = new TestScene(Prefs);
        Report = new RunReport();
        Installer = new GameInstaller(Test.Scene, new GameStartOptions { Report = Report, Channel = channel }).Install(new BalanceModule());
        Parts = MainScene.Build(Installer);
        Services = GameSession.Of(Test.Scene).Get<MetaServices>();
        Changes = [];
        Parts.GameManager.OnGameStateChanged += (from, to) => Changes.Add((from, to, Test.Scene.Time.FrameCount));
    }

    public const string MetaSaveKey = "Meta.Scripts.MetaSave";

    public Preferences Prefs { get; }

    public TestScene Test { get; }

    public RunReport Report { get; }

    public GameInstaller Installer { get; }

    public MainScene.Parts Parts { get; }

    public MetaServices Services { get; }

    public List<(GameState From, GameState To, int Frame)> Changes { get; }

    public GameManager Game => Parts.GameManager;

    public MetaController Controller => Installer.Require<MetaController>();

    public MetaTransitionController Transition => Installer.Require<MetaTransitionController>();

    public MetaUpgradeFollowSystem Follow => Installer.Require<MetaUpgradeFollowSystem>();

    public MoneySystem Money => Installer.Require<MoneySystem>();

    public MetaPanel Panel => Test.Scene.FindObjectOfType<MetaPanel>(includeInactive: true)!;

    public MetaObject Building(int city, int building) => Controller.cities[city].city.metaObjects[building];

    /// <summary>Presses a button where it is drawn, through the pointer.</summary>
    public void Tap(BetRunner.Engine.UI.Button button)
    {
        var element = BetRunner.Engine.UI.UISystem.Of(Test.Scene).CollectElements().Single(e => e.Graphic.GameObject == button.GameObject);
        Test.Input.Press(element.ScreenRect.Center);
        Test.Step();
        Test.Input.Release();
        Test.Step();
    }

    /// <summary>Steps until the menu shows; the changes seen so far are cleared.</summary>
    public MetaFixture ToMenu()
    {
        Test.StepUntil(() => Game.CurrentGameState == GameState.Menu, 1000);
        Test.Step();
        Changes.Clear();
        return this;
    }

    /// <summary>Opens the city and waits until the shown city's buttons are on.</summary>
    public MetaFixture OpenCity()
    {
        Transition.ActivateMeta();
        Test.Step(70);
        return this;
    }

    /// <summary>The saved buildings as (city, building, level) triples.</summary>
    public static List<(int, int, int)> Saved() => MetaSave.Buildings.Select(v => ((int)v.X, (int)v.Y, (int)v.Z)).ToList();

    public string StoredMetaSave => Prefs.GetString(MetaSaveKey, "");

    public static string MoneyText(int[] units)
    {
        var all = new int[31];
        units.CopyTo(all, 0);
        return "{\"moneys\":[" + string.Join(",", all.Select(u => u.ToString(CultureInfo.InvariantCulture))) + "],\"leaderboardMoneys\":[]}";
    }

    /// <summary>A saved text of city flags and building triples.</summary>
    public static string MetaText(int[] cities, params (int City, int Building, int Level)[] buildings) =>
        "{\"Cities\":[" + string.Join(",", cities) + "],\"Buildings\":[" +
        string.Join(",", buildings.Select(b => $"{{\"x\":{b.City},\"y\":{b.Building},\"z\":{b.Level}}}")) + "]}";

    /// <summary>Every building of a city at level 0, as an unlock leaves them.</summary>
    public static (int, int, int)[] Zeros(int city, int count) => Enumerable.Range(0, count).Select(b => (city, b, 0)).ToArray();
}

/// <summary>A rewarded video that is ready or not and answers when the test says so.</summary>
internal sealed class TestVideos
{
    public bool Ready { get; set; } = true;

    public List<string> Shown { get; } = [];

    public Action<bool, bool>? Pending { get; private set; }

    public List<(string Key, int Value, string[] Args)> Reports { get; } = [];

    public void Install(MetaServices services)
    {
        services.IsRewardVideoReady = name => Ready;
        services.ShowRewardVideo = (done, name) =>
        {
            Shown.Add(name);
            Pending = done;
        };
        services.SelfCasino = (key, value, args) => Reports.Add((key, value, args));
    }

    public void Answer(bool finished, bool again)
    {
        var done = Pending ?? throw new InvalidOperationException("no video is showing");
        Pending = null;
        done(finished, again);
    }
}
