using System.Globalization;
using BetRunner.Engine.Content;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine;
using BetRunner.Game.Cameras;
using BetRunner.Game.Road;
using BetRunner.Game.Runner;

namespace BetRunner.Game.Flow;

/// <summary>
/// The level order and the level being played: maps the endless level number onto the designer's
/// ordered definitions (looping, or random non-tutorial levels beyond the list when random play
/// is on), keeps the index of the definition to build, and builds and destroys the level.
/// </summary>
public sealed class LevelController : Component
{
    public string levelOrder = "";
    public string levelOrderBetProgress = "";
    public List<LevelData> levelData = [];
    public bool isRandomActive;

    /// <summary>The data file the order and definitions came from, named in errors.</summary>
    public string dataSource = LevelCatalog.ResourcePath + ".json";

    public List<LevelData> orderedLevelData { get; } = [];

    public List<LevelData> levelDataRandom { get; } = [];

    /// <summary>Builds the road of a definition.</summary>
    public RuntimeLevelCreator? runtimeLevelCreator;

    /// <summary>Scatters decoration props once a level is built.</summary>
    public PropController? propController;

    /// <summary>The runner, made anew for every level.</summary>
    public Template? playerControllerTemplate;

    /// <summary>What every new runner is handed: the run's events and the settings.</summary>
    public GameplayController? gameplayController;
    public GameManager? gameManager;
    public CameraController? cameraController;

    /// <summary>The root of the built level, or none.</summary>
    public GameObject? activeLevel { get; private set; }

    /// <summary>The built level's road and finish, or none.</summary>
    public LevelManager? ActiveLevelManager { get; private set; }

    /// <summary>The runner of the built level, or none.</summary>
    public GameObject? playerController { get; private set; }

    /// <summary>The runner's controller, or none.</summary>
    public PlayerController? Runner { get; private set; }

    public int currentLevelID { get; private set; }

    /// <summary>The 1-based level number shown to the player.</summary>
    public int levelCount { get; private set; }

    public int currentLevelIndex { get; private set; }

    public LevelData? activeLevelData { get; private set; }

    /// <summary>True when <see cref="currentLevelIndex"/> indexes <see cref="levelDataRandom"/>.</summary>
    public bool IsRandom => _isRandom;

    private bool _isRandom;
    private bool _useBetProgressOrder;
    private readonly List<int> _levelOrderID = [];

    public IReadOnlyList<int> LevelOrderIDs => _levelOrderID;

    public void Configure(LevelCatalog catalog)
    {
        levelOrder = catalog.levelOrder;
        levelOrderBetProgress = catalog.levelOrderBetProgress;
        levelData = catalog.levelData;
        isRandomActive = catalog.isRandomActive;
        dataSource = catalog.Source;
    }

    /// <summary>The meta city, told once when the level number is known.</summary>
    public global::Meta.Scripts.MetaController? metaController;

    protected override void Start()
    {
        PrepareLevelOrder();
        metaController?.Initialize();
    }

    /// <summary>
    /// Parses the order, builds the lists, checks that a level can be built and derives the index
    /// from the stored level. An unusable configuration is a <see cref="DataFormatException"/>.
    /// </summary>
    public void PrepareLevelOrder()
    {
        GetLevelOrderIDs();
        CreateLevelData();
        CheckPlayable();
        CalculateCurrentLevelIndex();
    }

    /// <summary>Splits the order string at commas; pieces that are not whole numbers are skipped.</summary>
    public void GetLevelOrderIDs()
    {
        _levelOrderID.Clear();
        _levelOrderID.AddRange(ParseOrder(_useBetProgressOrder ? levelOrderBetProgress : levelOrder));
    }

    public static List<int> ParseOrder(string order)
    {
        var ids = new List<int>();
        foreach (var piece in order.Trim().Split(','))
            if (int.TryParse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) ids.Add(id);
        return ids;
    }

    public void CreateLevelData()
    {
        levelDataRandom.Clear();
        levelDataRandom.AddRange(levelData.Where(l => !l.isTutorial));
        orderedLevelData.Clear();
        foreach (var id in _levelOrderID)
        {
            var found = levelData.FirstOrDefault(l => l.levelID == id);
            if (found is null)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Invalid level id: {0}", id));
                continue;
            }

            orderedLevelData.Add(found);
        }
    }

    public void CalculateCurrentLevelIndex()
    {
        var level = LevelSaveData.GetLevel(Scene.Prefs);
        levelCount = level;
        if (isRandomActive && level >= orderedLevelData.Count)
        {
            _isRandom = true;
            currentLevelIndex = RandomIndex();
        }
        else
        {
            _isRandom = false;
            currentLevelIndex = (level - 1) % orderedLevelData.Count;
        }
    }

    public void PrepareNewLevel()
    {
        DestroyLevel();
        CreateLevelRuntime();
    }

    /// <summary>Destroys the built level and the runner (at the end of the frame).</summary>
    public void DestroyLevel()
    {
        if (activeLevel is not null) Scene.Destroy(activeLevel);
        if (playerController is not null) Scene.Destroy(playerController);
        activeLevel = null;
        ActiveLevelManager = null;
        playerController = null;
        Runner = null;
    }

    /// <summary>
    /// Builds the level for <see cref="currentLevelIndex"/>: the runner from its template, the
    /// road from <see cref="activeLevelData"/>, handed to the runner, then the props.
    /// </summary>
    public void CreateLevelRuntime()
    {
        if (playerControllerTemplate is not null)
        {
            playerController = Scene.Instantiate(playerControllerTemplate);
            Runner = playerController.GetComponent<PlayerController>();
            if (Runner is not null)
            {
                Runner.gameplayController = gameplayController;
                Runner.activeGameSettings = gameManager?.activeGameSettings;
                Runner.cameraController = cameraController;
            }

            RunnerTemplate.Connect(playerController, gameplayController, gameManager, cameraController);
        }

        activeLevelData = _isRandom ? levelDataRandom[currentLevelIndex] : orderedLevelData[currentLevelIndex];
        cameraController?.ActivateCamera(CameraController.CameraType.StartCamera, 0f);
        if (runtimeLevelCreator is not null)
        {
            ActiveLevelManager = runtimeLevelCreator.CreateLevel(activeLevelData);
            activeLevel = ActiveLevelManager.GameObject;
            if (Runner is not null) Runner.splineList = ActiveLevelManager.splineList;
        }

        currentLevelID = activeLevelData.levelID;
        Log.Info($"level {levelCount} uses definition {currentLevelID} ({(_isRandom ? "random" : "ordered")} index {currentLevelIndex})");
        propController?.CreateProps(ActiveLevelManager);
    }

    /// <summary>Moves on after a won level; the stored level always advances by one.</summary>
    public void IncreaseLevel(bool retry)
    {
        if (!retry)
        {
            currentLevelIndex++;
            if (isRandomActive && levelCount >= orderedLevelData.Count)
            {
                _isRandom = true;
                currentLevelIndex = RandomIndex();
            }
            else
            {
                _isRandom = false;
                currentLevelIndex %= orderedLevelData.Count;
            }
        }

        levelCount = LevelSaveData.IncreaseLevel(Scene.Prefs);
    }

    /// <summary>
    /// Goes back one level (debug). From the end of the ordered list on, a random definition is
    /// chosen whether random play is on or not, unless there is no non-tutorial definition, in
    /// which case the ordered list is used.
    /// </summary>
    public void DecreaseLevel()
    {
        currentLevelIndex = Math.Max(currentLevelIndex - 1, 0);
        if (levelCount < orderedLevelData.Count || levelDataRandom.Count == 0)
        {
            _isRandom = false;
            currentLevelIndex %= orderedLevelData.Count;
        }
        else
        {
            _isRandom = true;
            currentLevelIndex = RandomIndex();
        }

        levelCount = LevelSaveData.DecreaseLevel(Scene.Prefs);
    }

    /// <summary>
    /// The A/B state changed: the order is prepared again for it (the bet-progress order in the
    /// rewarded-bet state) and the index recomputed from the stored level.
    /// </summary>
    public void AbStateUpdated(bool rewardedBetState)
    {
        _useBetProgressOrder = rewardedBetState;
        PrepareLevelOrder();
    }

    private int RandomIndex() => Random.Range(0, levelDataRandom.Count);

    private void CheckPlayable()
    {
        var field = _useBetProgressOrder ? "levelOrderBetProgress" : "levelOrder";
        if (orderedLevelData.Count == 0)
            throw new DataFormatException($"{dataSource}: \"{field}\" (\"{(_useBetProgressOrder ? levelOrderBetProgress : levelOrder)}\") names no level id that has a definition in \"levels\"; no level can be built");
        if (isRandomActive && levelDataRandom.Count == 0)
            throw new DataFormatException($"{dataSource}: \"isRandomActive\" is true but \"levels\" has no definition with \"isTutorial\" false to play at random");
    }

    /// <summary>Checks both orders of a level data file before the game starts, so a bad file stops the start with a clear error.</summary>
    public static void Validate(LevelCatalog catalog)
    {
        foreach (var (field, order) in new[] { ("levelOrder", catalog.levelOrder), ("levelOrderBetProgress", catalog.levelOrderBetProgress) })
        {
            if (!ParseOrder(order).Any(id => catalog.levelData.Any(l => l.levelID == id)))
                throw new DataFormatException($"{catalog.Source}: \"{field}\" (\"{order}\") names no level id that has a definition in \"levels\"; no level can be built");
        }

        if (catalog.isRandomActive && catalog.levelData.All(l => l.isTutorial))
            throw new DataFormatException($"{catalog.Source}: \"isRandomActive\" is true but \"levels\" has no definition with \"isTutorial\" false to play at random");
    }
}
