using System.Globalization;
using System.Numerics;
using System.Text;
using BetRunner.Desktop.Rendering;
using BetRunner.Engine;
using BetRunner.Engine.Content;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.Persistence;
using BetRunner.Engine.UI;
using BetRunner.Game;
using BetRunner.Game.Ads;
using BetRunner.Game.Bets;
using BetRunner.Game.Finish;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.Publishing;
using BetRunner.Game.Road;
using BetRunner.Game.Slot;
using BetRunner.Game.UI;
using BetRunner.Game.UtilityLibrary;
using Raylib_cs;

namespace BetRunner.Desktop;

/// <summary>A screen the gallery could not reach, or a picture it could not write: the run ends with exit code 1.</summary>
internal sealed class GalleryFailure(string message) : Exception(message);

/// <summary>
/// --gallery DIR: a picture of every screen of the game, as numbered PNGs with readable names.
/// It plays the real game in the window: for each group of shots it writes the save files a
/// player at that point would have (through the game's own preference store and save system)
/// into a data folder of the group's own, builds a fresh scene on it exactly as a run does, and
/// plays it with the autoplay bot, tapping the buttons itself where a player would choose. Every
/// frame is a fixed 1/60 s step; only the shots and one frame in <see cref="PresentEvery"/> are
/// drawn, which keeps the whole gallery well within two minutes on a software renderer.
/// </summary>
internal sealed partial class Gallery
{
    /// <summary>Frames (game seconds × 60) a screen may take to come; past them the gallery fails naming the screen.</summary>
    public const int FrameBudget = 60 * 60;

    /// <summary>Frames between two pictures put into the window while no shot is due, so the window shows the gallery moving.</summary>
    private const int PresentEvery = 30;

    /// <summary>The README's pictures: which shot, under which name in the thumbnails' folder.</summary>
    public static readonly IReadOnlyList<(string Shot, string File)> Thumbs =
    [
        ("menu-level-2-bet-slider", "menu.png"),
        ("run-at-gate", "gate.png"),
        ("station-horse-bet", "station.png"),
        ("wheel", "wheel.png"),
        ("city", "city.png"),
        ("slot-machine", "slot.png"),
    ];

    public const int ThumbWidth = 270;
    public const int ThumbHeight = 480;

    private const double FixedFrame = 1.0 / 60.0;

    private readonly CommandLine _options;
    private readonly string? _dataDir;
    private readonly TextRenderer _text;
    private readonly SceneRenderer _renderer;
    private readonly Func<bool> _stopRequested;

    public Gallery(CommandLine options, string? dataDir, TextRenderer text, SceneRenderer renderer, Func<bool> stopRequested)
    {
        _options = options;
        _dataDir = dataDir;
        _text = text;
        _renderer = renderer;
        _stopRequested = stopRequested;
    }

    /// <summary>Frames run over all groups.</summary>
    public int Frames { get; private set; }

    /// <summary>The window's close button ended the gallery early.</summary>
    public bool WindowClosed { get; private set; }

    /// <summary>The file names the gallery writes, in order, for the shipped content (the stations of the shipped levels).</summary>
    public static IReadOnlyList<string> FileNames(ResourceLoader content) => Number(Groups(StationIds(content)));

    /// <summary>Runs every group; a screen not reached within its frame budget is a <see cref="GalleryFailure"/>.</summary>
    public void Run(string folder, string? thumbsFolder)
    {
        var content = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "Content"));
        var groups = Groups(StationIds(content));
        var names = Number(groups);
        foreach (var group in groups)
        {
            if (group.Options(_options).Stages is not { } stages || StageList.UnknownIds(content, stages) is not { Count: > 0 } unknown) continue;
            throw new GalleryFailure($"gallery: the group \"{group.Name}\" plays the stages {string.Join(", ", unknown.Select(id => $"\"{id}\""))}, which {StageLibrary.TableResource}.json does not list");
        }

        var output = Path.GetFullPath(folder);
        Directory.CreateDirectory(output);
        RemoveEarlierPictures(output);
        var thumbs = thumbsFolder is null ? null : Path.GetFullPath(thumbsFolder);
        if (thumbs is not null) Directory.CreateDirectory(thumbs);
        var saves = Directory.CreateTempSubdirectory("betrunner-gallery-");
        var wall = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var next = 0;
            for (var g = 0; g < groups.Count && !WindowClosed; g++)
            {
                var group = groups[g];
                var files = names.Skip(next).Take(group.Shots.Count).ToList();
                next += group.Shots.Count;
                var dir = Path.Combine(saves.FullName, $"{g + 1:00}-{Slug(group.Name)}");
                group.Save.WriteTo(dir);
                using var prefs = Preferences.Open(dir);
                var take = new Take(this, group, files, output, thumbs, prefs, dir);
                take.Play();
                Frames += take.Frames;
            }

            if (!WindowClosed) Console.WriteLine($"gallery: {names.Count} pictures in {output} ({wall.Elapsed.TotalSeconds:0.0} s, {Frames} frames)");
        }
        finally
        {
            try { saves.Delete(recursive: true); }
            catch (IOException e) { Log.Warning($"gallery: the prepared data folders in {saves.FullName} could not be removed: {e.Message}"); }
        }
    }

    /// <summary>
    /// Removes the pictures an earlier gallery left in the folder (numbered names of its own form),
    /// so a screen that is gone or renumbered leaves no stale picture; other files stay.
    /// </summary>
    private static void RemoveEarlierPictures(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*.png"))
            if (PictureName().IsMatch(Path.GetFileName(file))) File.Delete(file);
    }

    [System.Text.RegularExpressions.GeneratedRegex("^[0-9]{2,}-[a-z0-9-]+\\.png$")]
    private static partial System.Text.RegularExpressions.Regex PictureName();

    /// <summary>The numbered file name of every shot, in the groups' order: "01-loading.png"...</summary>
    private static List<string> Number(IReadOnlyList<Group> groups)
    {
        var names = new List<string>();
        foreach (var group in groups)
            foreach (var shot in group.Shots) names.Add($"{names.Count + 1:00}-{shot}.png");
        return names;
    }

    /// <summary>
    /// The stage ids of every bet station in the shipped levels, in the order the levels first
    /// play them: a stage is a station when one of its items is a bet.
    /// </summary>
    internal static IReadOnlyList<string> StationIds(ResourceLoader content)
    {
        var table = StageLibrary.LoadTable(content);
        var ids = new List<string>();
        foreach (var level in LevelCatalog.Load(content).levelData)
        {
            foreach (var reference in StageLibrary.References(level.stageIDs))
            {
                var id = StageLibrary.StageIdOf(reference);
                if (ids.Contains(id) || !table.TryGetValue(id, out var name)) continue;
                var source = StageLibrary.StageFolder + name;
                var root = JsonDom.AsObject(content.LoadJson(source), source + ".json", "(root)");
                if (root["items"] is not System.Text.Json.Nodes.JsonArray items) continue;
                foreach (var item in items)
                {
                    if (item is System.Text.Json.Nodes.JsonObject o && o["type"]?.GetValue<string>() == "bet")
                    {
                        ids.Add(id);
                        break;
                    }
                }
            }
        }

        return ids;
    }

    /// <summary>"HorseBet" → "horse-bet", "RPSBet" → "rps-bet".</summary>
    internal static string Slug(string name)
    {
        var text = new StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (!char.IsLetterOrDigit(c))
            {
                if (text.Length > 0 && text[^1] != '-') text.Append('-');
                continue;
            }

            // A word starts at a capital after a small letter, or at the last capital of a run followed by a small letter.
            var startsWord = char.IsUpper(c) && i > 0 && (char.IsLower(name[i - 1]) || (i + 1 < name.Length && char.IsUpper(name[i - 1]) && char.IsLower(name[i + 1])));
            if (startsWord && text.Length > 0 && text[^1] != '-') text.Append('-');
            text.Append(char.ToLowerInvariant(c));
        }

        return text.ToString().Trim('-');
    }

    /// <summary>
    /// The groups of shots. Each starts a fresh scene on its own prepared data folder. The road
    /// is cut to the stages a group needs (<c>--stages</c>), the finish chosen (<c>--finish</c>),
    /// and the A/B variant set where a screen belongs to one (<c>--ab</c>).
    /// </summary>
    private static IReadOnlyList<Group> Groups(IReadOnlyList<string> stations)
    {
        // A returning player at level 2: a balance for a real opening bet, the slot's energy spent
        // an hour ago (so the bot goes straight to the road) and the device's verdict stored.
        var level2 = new PlayerSave { Level = 2, Balance = [0, 20], SlotEnergy = 0, EnergySpentAgo = TimeSpan.FromHours(1) };
        var groups = new List<Group>
        {
            new("first start", PlayerSave.FreshInstall, o => o, ["loading", "menu-level-1", "settings", "exit-dialog"], FirstStart),
            new("road", level2, o => o with { Stages = ["A", "C", "U"], Finish = "plinko" }, ["menu-level-2-bet-slider", "run-at-gate", "run-tall-piles", "plinko"], Road),
        };
        foreach (var id in stations)
            groups.Add(new($"station {id}", level2, o => o with { Stages = [id] }, ["station-" + Slug(id)], Station));
        groups.Add(new("finish", level2 with { Level = 3 }, o => o with { Stages = ["A"], Finish = "wheel", AbState = Game.Upgrades.ABTestController.ABTestState.FinishMultiplier },
            ["wheel", "golden-offer", "success-multiplier-chart", "leaderboard"], Finish));
        // Every station in a row, the bills all in one hand: the first station that goes against it loses the run.
        groups.Add(new("lost run", level2, o => o with { Stages = [.. stations] }, ["fail-revive", "rewarded-video"], LostRun));
        groups.Add(new("city", level2 with { Level = 5, Balance = [400] }, o => o with { AbState = Game.Upgrades.ABTestController.ABTestState.Meta }, ["city"], City));
        // One spin left, the last one spent two hours ago: the machine spins once, then counts down.
        groups.Add(new("slot", level2 with { SlotEnergy = 1, EnergySpentAgo = TimeSpan.FromHours(2) }, o => o, ["slot-machine", "energy-countdown"], SlotMachine));
        return groups;
    }

    private static void FirstStart(Take t)
    {
        t.Until("loading", () => t.Loading is { IsShown: true, Progress: >= 0.35f });
        t.Shoot("loading");
        t.Until("menu-level-1", () => t.State == GameState.Menu);
        t.Wait(45);
        t.Shoot("menu-level-1");
        t.Tap("settings", GameUI.SettingsButtonName);
        t.Wait(30);
        t.Shoot("settings");
        t.Tap("exit-dialog", GameUI.CloseSettingsButtonName);
        t.Wait(20);
        t.Key(KeyCode.Escape);
        t.Until("exit-dialog", () => t.Manager?.isShowExitGame == true);
        t.Wait(30);
        t.Shoot("exit-dialog");
    }

    private static void Road(Take t)
    {
        t.Until("menu-level-2-bet-slider", () => t.State == GameState.Menu);
        t.Wait(30);
        // Most of the balance on the table: the hands fill as the slider moves.
        t.Drag("menu-level-2-bet-slider", GameUI.BetSliderName, 0.5f, 0.85f);
        t.Wait(30);
        t.Shoot("menu-level-2-bet-slider");
        t.Tap("run-at-gate", GameUI.StartButtonName);
        t.BotPlays = true;
        t.Until("run-at-gate", () => t.GateAhead(2.5f, 6f));
        t.Shoot("run-at-gate");
        t.Until("run-tall-piles", () => t.State == GameState.Gameplay && t.Bills >= 60);
        t.Wait(20);
        t.Shoot("run-tall-piles");
        t.Until("plinko", () => t.WaitingForTap(GameplayPanel.FinishUI.Plinko));
        // The last bills of tall hands are still landing on the pile when the prompt comes; a
        // player who looks a moment sees them settled.
        t.Still(150);
        t.Shoot("plinko");
    }

    private static void Station(Take t)
    {
        var shot = t.Shots[0];
        t.Until(shot, () => t.State == GameState.Menu);
        t.Wait(30);
        t.Tap(shot, GameUI.StartButtonName);
        t.BotPlays = true;
        // Mid-show: a second and a half after the station started (sooner, the camera is still
        // coming round to it), or as it ends if its show is quicker.
        t.Until(shot, () => t.StationStarted);
        t.Until(shot, () => t.StationFinished || t.FramesSinceStation >= 90);
        t.Shoot(shot);
    }

    private static void Finish(Take t)
    {
        t.Until("wheel", () => t.State == GameState.Menu);
        t.Wait(30);
        t.Tap("wheel", GameUI.StartButtonName);
        t.BotPlays = true;
        t.Until("wheel", () => t.WaitingForTap(GameplayPanel.FinishUI.Wheel));
        t.Still(30);
        t.Shoot("wheel");
        t.BotPlays = true;
        // The offer with its video button: without a video ready there is only "no thanks", and no such screen.
        t.Until("golden-offer", () => t.GoldenOffered && t.Shown(FinishModule.GoldenButtonName));
        t.Still(20);
        t.Shoot("golden-offer");
        t.BotPlays = true;
        t.Until("success-multiplier-chart", () => t.State == GameState.FinishSuccess);
        t.Still(60);
        t.Shoot("success-multiplier-chart");
        // The done button starts the rank animation; the rows move a couple of seconds later.
        t.BotPlays = true;
        t.Until("leaderboard", () => t.SuccessDone);
        t.Until("leaderboard", () => t.FramesSinceDone >= 170 || t.State != GameState.FinishSuccess);
        t.Wait(t.State == GameState.FinishSuccess ? 0 : 30);
        t.Shoot("leaderboard");
    }

    private static void LostRun(Take t)
    {
        t.Until("fail-revive", () => t.State == GameState.Menu);
        t.Wait(30);
        t.Tap("fail-revive", GameUI.StartButtonName);
        t.Wait(10);
        // A player who keeps the whole pile in the left hand: the left half held all the way.
        t.Hold(new Vector2(t.Scene.Screen.Width * 0.25f, t.Scene.Screen.Height * 0.45f));
        t.Until("fail-revive", () => t.State == GameState.FinishFail, FrameBudget * 3);
        t.Release();
        t.Until("fail-revive", () => t.Shown(GameUI.ReviveButtonName));
        t.Wait(45);
        t.Shoot("fail-revive");
        t.Tap("rewarded-video", GameUI.ReviveButtonName);
        t.Until("rewarded-video", () => t.Ads is { Showing: FullScreenAd.Video, SecondsInStep: >= 1.5f });
        t.Shoot("rewarded-video");
    }

    private static void City(Take t)
    {
        t.Until("city", () => t.State == GameState.Menu);
        t.Wait(30);
        t.Tap("city", "Meta Button");
        // The clouds of the way in have lifted and the buildings' buttons are up.
        t.Until("city", () => t.State == GameState.Meta && t.Manager?.metaTransitionController is { IsFlying: false, cloudCamera.Enabled: false });
        t.Wait(75);
        t.Shoot("city");
    }

    private static void SlotMachine(Take t)
    {
        t.Until("slot-machine", () => t.State == GameState.Menu);
        t.Wait(30);
        t.Tap("slot-machine", "Slot Button");
        t.Until("slot-machine", () => t.State == GameState.Slot && t.Machine is { IsOpening: false });
        t.Wait(30);
        t.Tap("slot-machine", SlotPanelBuilder.BetButtonName);
        t.Until("slot-machine", () => t.Machine is { IsSpinning: true });
        t.Wait(40);
        t.Shoot("slot-machine");
        // The spin spent the last unit: when it is over, the machine counts down to the next one.
        t.Until("energy-countdown", () => t.Energy is { IsNoMoreEnergyActive: true });
        t.Wait(40);
        t.Shoot("energy-countdown");
    }

    /// <summary>A group of shots: its prepared save, its command line and the script that plays to each shot.</summary>
    private sealed record Group(string Name, PlayerSave Save, Func<CommandLine, CommandLine> Options, IReadOnlyList<string> Shots, Action<Take> Script);

    /// <summary>
    /// What a player at some point of the game has saved. Written with the game's own store and
    /// save system, as the game would have left it, so the group's run reads it as a restart would.
    /// </summary>
    internal sealed record PlayerSave
    {
        /// <summary>Nothing at all: the first start after installing.</summary>
        public static readonly PlayerSave FreshInstall = new() { DeviceChecked = false };

        public int? Level { get; init; }

        /// <summary>The banked balance's unit amounts, lowest unit first (as the balance saves them).</summary>
        public IReadOnlyList<int>? Balance { get; init; }

        public int? SlotEnergy { get; init; }

        /// <summary>How long ago the slot's energy was last spent (its refill counts from then).</summary>
        public TimeSpan EnergySpentAgo { get; init; }

        /// <summary>The device's render test ran on an earlier start and its verdict is stored (not low quality).</summary>
        public bool DeviceChecked { get; init; } = true;

        public void WriteTo(string folder)
        {
            Directory.CreateDirectory(folder);
            using var prefs = Preferences.Open(folder);
            // The save classes keep their values in the game session of the scene this thread
            // made last: a bare scene on the store gives them one, as the game's scene would.
            var scene = new Scene(new SceneOptions { Preferences = prefs, Clock = new ManualClock(), Seed = 1 });
            if (Level is { } level) LevelSaveData.SetLevel(prefs, level);
            if (Balance is { } balance)
            {
                SaveManager.Store = prefs;
                MoneySave.moneys = [.. balance];
                SaveManager.SaveClass(typeof(MoneySave));
            }

            if (SlotEnergy is { } energy)
            {
                prefs.SetInt(Game.Slot.SlotEnergy.EnergyKey, energy);
                prefs.SetString(Game.Slot.SlotEnergy.LastPlayTimeKey, Game.Slot.SlotEnergy.EncodeLocalTime(WallClock.Of(scene).LocalNow - EnergySpentAgo));
            }

            if (DeviceChecked)
            {
                prefs.SetInt(DevicePerformanceDetecter.IsDetectedKey, 1);
                prefs.SetInt(DevicePerformanceDetecter.IsLowQualityKey, 0);
            }

            prefs.Save();
        }
    }

    /// <summary>One group's run: its scene, its input and the script's means of reaching each shot.</summary>
    private sealed class Take
    {
        private readonly Gallery _gallery;
        private readonly Group _group;
        private readonly IReadOnlyList<string> _files;
        private readonly string _output;
        private readonly string? _thumbs;
        private readonly ManualClock _clock = new();
        private readonly GalleryInput _input;
        private readonly List<UIElement> _elements = new(128);
        private readonly List<MoneyStack> _stacks = new(2);
        private readonly List<Bet> _bets = [];
        private int _shot;
        private Bet? _station;
        private int _stationFrame;
        private int _doneFrame = -1;
        private GoldenWheelTurn? _golden;

        public Take(Gallery gallery, Group group, IReadOnlyList<string> files, string output, string? thumbs, Preferences prefs, string dataDir)
        {
            _gallery = gallery;
            _group = group;
            _files = files;
            _output = output;
            _thumbs = thumbs;
            var options = group.Options(gallery._options with { Seed = gallery._options.Seed ?? 1, Autoplay = true });
            Scene = GameRun.CreateScene(options, dataDir, new RunReport(), prefs, _clock, s =>
            {
                UISystem.Of(s).TextMeasurer = gallery._renderer.TextMeasurer;
                DeviceRendering.Install(s, gallery._renderer, deviceTest: false);
                // The settings' web pages stay shut: the gallery looks, it does not browse.
                s.GetFeature<SystemBrowser>().Opener = null;
            });
            _input = new GalleryInput(new AutoplayBot(Scene));
            Scene.InputSource = _input;
            // The class-wide event lives in the session of the current scene: this one, not a scene the build made on the side.
            Scene.MakeCurrent();
            Bet.OnBetStarted += OnStationStarted;
        }

        public Scene Scene { get; }

        public int Frames { get; private set; }

        public IReadOnlyList<string> Shots => _group.Shots;

        public GameManager? Manager => GameManager.Instance;

        public GameState State => Manager?.CurrentGameState ?? GameState.None;

        public LoadingPanel? Loading => Scene.FindObjectOfType<LoadingPanel>(includeInactive: true);

        public SlotController? Machine => Manager?.slotController;

        public SlotEnergy? Energy => Scene.FindObjectOfType<SlotEnergy>(includeInactive: true);

        public DesktopAdService? Ads => Scene.FindObjectOfType<DesktopAdService>(includeInactive: true);

        /// <summary>The bot plays the frames to come (its think-time included); off, the pointer is the script's.</summary>
        public bool BotPlays { get => _input.BotPlays; set => _input.BotPlays = value; }

        public bool GoldenOffered => (_golden ??= Scene.FindObjectOfType<GoldenWheelTurn>(includeInactive: true))?.IsOffered == true;

        public bool StationStarted => _station is not null;

        public bool StationFinished => _station is { IsFinished: true };

        public int FramesSinceStation => Frames - _stationFrame;

        /// <summary>The success panel's done button was pressed (by the bot or the script).</summary>
        public bool SuccessDone => _doneFrame >= 0;

        public int FramesSinceDone => Frames - _doneFrame;

        /// <summary>The bills in both hands.</summary>
        public int Bills
        {
            get
            {
                if (Manager?.levelController?.playerController is not { } runner) return 0;
                _stacks.Clear();
                runner.GetComponentsInChildren(_stacks);
                var bills = 0;
                foreach (var stack in _stacks) bills += stack.GetMoneyCount();
                return bills;
            }
        }

        public void Play()
        {
            try
            {
                Log.Info($"gallery: {_group.Name}");
                _group.Script(this);
            }
            catch (GalleryStopped)
            {
                return;
            }
            finally
            {
                Scene.MakeCurrent();
                Bet.OnBetStarted -= OnStationStarted;
                if (_successPanel?.doneButton is { } done) done.OnClick -= OnDone;
            }

            if (_shot < _group.Shots.Count && !_gallery.WindowClosed)
                throw new InvalidOperationException($"gallery: the group \"{_group.Name}\" took {_shot} of its {_group.Shots.Count} shots");
        }

        /// <summary>Steps frames until <paramref name="ready"/> holds; past the budget the gallery fails, naming the screen.</summary>
        public void Until(string screen, Func<bool> ready, int budget = FrameBudget)
        {
            SubscribeDone();
            for (var i = 0; !ready(); i++)
            {
                if (i >= budget)
                    throw new GalleryFailure($"gallery: the screen \"{screen}\" was not reached within {budget} frames ({budget / 60} s of play; group \"{_group.Name}\", state {State}, level {Manager?.levelController?.levelCount})");
                Step();
            }
        }

        public void Wait(int frames)
        {
            for (var i = 0; i < frames; i++) Step();
        }

        /// <summary>Frames with the bot's hands off: the screen shows what it shows before the bot answers it.</summary>
        public void Still(int frames)
        {
            BotPlays = false;
            Wait(frames);
        }

        public void Key(KeyCode key) => _input.PressKey(key);

        /// <summary>Waits for the named button to be drawn, take presses and lie uncovered, then taps its centre.</summary>
        public void Tap(string screen, string buttonName)
        {
            BotPlays = false;
            var at = Vector2.Zero;
            Until(screen, () => Find(buttonName, requireButton: true, out at));
            _input.Tap(at);
            Wait(GalleryInput.TapFrames);
        }

        /// <summary>The named button is drawn in full, takes presses and lies uncovered.</summary>
        public bool Shown(string buttonName) => Find(buttonName, requireButton: true, out _);

        /// <summary>Drags across the named element from one share of its width to another, as a finger moves a slider.</summary>
        public void Drag(string screen, string elementName, float from, float to)
        {
            BotPlays = false;
            var rect = default(Rect);
            Until(screen, () => FindRect(elementName, out rect));
            var y = rect.Center.Y;
            const int steps = 12;
            _input.Hold(new Vector2(rect.X + rect.Width * from, y));
            Step();
            for (var i = 1; i <= steps; i++)
            {
                _input.Hold(new Vector2(rect.X + rect.Width * (from + (to - from) * i / steps), y));
                Step();
            }

            _input.Release();
            Step();
        }

        public void Hold(Vector2 at)
        {
            BotPlays = false;
            _input.Hold(at);
        }

        public void Release() => _input.Release();

        /// <summary>A gate in front of the runner between <paramref name="near"/> and <paramref name="far"/> metres.</summary>
        public bool GateAhead(float near, float far)
        {
            if (State != GameState.Gameplay || Manager?.levelController?.playerController is not { } runner) return false;
            var gates = GameSession.Of(Scene).Get<GateList>();
            for (var i = 0; i < gates.Count; i++)
            {
                var g = gates[i];
                if (g.IsDestroyed || !g.GameObject.ActiveInHierarchy || g.leftGateOperation.gateOperation == GateOperation.BetGate) continue;
                var ahead = Vector3.Dot(g.Transform.Position - runner.Transform.Position, runner.Transform.Forward);
                if (ahead >= near && ahead <= far) return true;
            }

            return false;
        }

        /// <summary>The finish waits for the tap that stops the wheel or drops the ball.</summary>
        public bool WaitingForTap(GameplayPanel.FinishUI kind) =>
            State == GameState.Gameplay && Scene.FindObjectOfType<GameplayPanel>(includeInactive: true) is { IsWaitingForTap: true } panel && panel.FinishKind == kind;

        public void Shoot(string shot)
        {
            if (_shot >= _group.Shots.Count || _group.Shots[_shot] != shot)
                throw new InvalidOperationException($"gallery: the group \"{_group.Name}\" shoots \"{shot}\" out of its order");
            var file = Path.Combine(_output, _files[_shot]);
            _shot++;
            Draw(file);
            Log.Info($"gallery: {file}");
        }

        private void Step()
        {
            if (_gallery._stopRequested() || Raylib.WindowShouldClose())
            {
                _gallery.WindowClosed = true;
                throw new GalleryStopped();
            }

            var area = GameRun.PlayArea(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Scene.Screen.Width = (int)area.Width;
            Scene.Screen.Height = (int)area.Height;
            _clock.Advance(FixedFrame);
            Scene.RunFrame();
            Frames++;
            // Texts are measured with the glyphs they need even in the frames that are not drawn.
            _gallery._renderer.PrepareTexts(Scene);
            if (Frames % PresentEvery == 0) Draw(null);
            else Raylib.PollInputEvents();
        }

        /// <summary>Draws the last frame into the window; with a file, saves the window's picture there (and its thumbnail when listed).</summary>
        private void Draw(string? file)
        {
            var area = GameRun.PlayArea(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _gallery._renderer.Render(Scene, (int)area.Width, (int)area.Height);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            _gallery._renderer.Present(area);
            if (file is not null) Save(file, area);
            Raylib.EndDrawing();
        }

        private void Save(string file, Rectangle area)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                Raylib.ImageCrop(ref image, area);
                if (!Raylib.ExportImage(image, file)) throw new GalleryFailure($"gallery: the picture {file} could not be written");
                var shot = _group.Shots[_shot - 1];
                foreach (var (name, thumb) in Thumbs)
                {
                    if (name != shot || _thumbs is null) continue;
                    var small = Raylib.ImageCopy(image);
                    try
                    {
                        Raylib.ImageResize(ref small, ThumbWidth, ThumbHeight);
                        var path = Path.Combine(_thumbs, thumb);
                        if (!Raylib.ExportImage(small, path)) throw new GalleryFailure($"gallery: the thumbnail {path} could not be written");
                    }
                    finally
                    {
                        Raylib.UnloadImage(small);
                    }
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        private bool Find(string name, bool requireButton, out Vector2 centre)
        {
            centre = default;
            var ui = UISystem.Of(Scene);
            ui.CollectElements(_elements);
            foreach (var element in _elements)
            {
                if (element.Graphic.GameObject.Name != name || element.Graphic is not Engine.UI.Image || !element.GroupInteractable || element.Alpha < 0.99f) continue;
                if (requireButton && element.Graphic.GetComponent<Button>() is not { } button) continue;
                if (requireButton && !element.Graphic.GetComponent<Button>()!.IsInteractable()) continue;
                var c = element.ScreenRect.Center;
                // A button under something else (an ad, a popup) would not get the tap.
                if (ui.Raycast(c) is not { } hit || hit.GameObject != element.Graphic.GameObject) continue;
                centre = c;
                return true;
            }

            return false;
        }

        private bool FindRect(string name, out Rect rect)
        {
            rect = default;
            UISystem.Of(Scene).CollectElements(_elements);
            foreach (var element in _elements)
            {
                if (element.Graphic.GameObject.Name != name || !element.GroupInteractable || element.Alpha < 0.99f) continue;
                rect = element.ScreenRect;
                return true;
            }

            return false;
        }

        private void OnStationStarted(string station, string betType, Bet bet)
        {
            _station = bet;
            _stationFrame = Frames;
        }

        private FinishSuccessPanel? _successPanel;

        // The done button is known once the interface is built; it is listened to from then on.
        private void SubscribeDone()
        {
            if (_successPanel is not null) return;
            _successPanel = Scene.FindObjectOfType<FinishSuccessPanel>(includeInactive: true);
            if (_successPanel?.doneButton is { } done) done.OnClick += OnDone;
        }

        private void OnDone()
        {
            if (_doneFrame < 0) _doneFrame = Frames;
        }
    }

    /// <summary>The window's close button or a quit signal: the gallery stops where it is.</summary>
    internal sealed class GalleryStopped : Exception;

    /// <summary>
    /// The input of a group's scene: the autoplay bot while it plays, otherwise the script's
    /// pointer (taps, holds and drags, in play-area pixels) and keys. Nothing of the real mouse or
    /// keyboard reaches the game, so a window that has the pointer over it changes no picture.
    /// </summary>
    private sealed class GalleryInput(AutoplayBot bot) : IInputSource
    {
        public const int TapFrames = 4;

        private Vector2 _position;
        private bool _held;
        private bool _pressed;
        private bool _released;
        private int _tapFrames;
        private KeyCode _key = KeyCode.None;
        private bool _botPlays;
        private bool _botHeld;

        public bool BotPlays
        {
            get => _botPlays;
            set
            {
                // A finger the bot left down is lifted when the script takes over.
                if (_botPlays && !value && _botHeld) _released = true;
                _botPlays = value;
            }
        }

        public void Tap(Vector2 at)
        {
            _position = at;
            _pressed = true;
            _held = true;
            _tapFrames = TapFrames - 1;
        }

        public void Hold(Vector2 at)
        {
            if (!_held) _pressed = true;
            _position = at;
            _held = true;
            _tapFrames = 0;
        }

        public void Release()
        {
            if (_held) _released = true;
            _held = false;
        }

        public void PressKey(KeyCode key) => _key = key;

        public void Sample(InputFrame frame)
        {
            frame.KeysHeld.Clear();
            if (_botPlays)
            {
                bot.Sample(frame);
                _botHeld = frame.PointerHeld;
                _position = frame.PointerPosition;
            }
            else
            {
                frame.PointerPosition = _position;
                frame.PointerPressed = _pressed;
                frame.PointerReleased = _released;
                frame.PointerHeld = _held;
                _pressed = false;
                _released = false;
                if (_tapFrames > 0 && --_tapFrames == 0)
                {
                    _held = false;
                    _released = true;
                }
            }

            if (_key != KeyCode.None)
            {
                frame.KeysPressed.Add(_key);
                frame.KeysHeld.Add(_key);
                _key = KeyCode.None;
            }
        }
    }
}
