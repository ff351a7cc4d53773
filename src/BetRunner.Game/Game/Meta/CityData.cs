using BetRunner.Engine;

namespace Meta.Scripts;

/// <summary>One level step: the model shown from this level on and the price of the step that leads to it.</summary>
public sealed class BuildingData
{
    /// <summary>The model shown at level L + 1 for entry L (built once, kept hidden until then).</summary>
    public GameObject? building;

    /// <summary>The price's mantissa, 1 to 999.</summary>
    public int buyAmount;

    /// <summary>The price's power of ten (0, 3, 6...), as the balance's units read it.</summary>
    public int buyExponent;
}

/// <summary>A building's progress and its level steps.</summary>
public sealed class Building
{
    /// <summary>The building's position in its city's buildings.</summary>
    public int ID;

    public List<BuildingData> buildingData = [];

    /// <summary>The model shown now, or none at level 0.</summary>
    public GameObject? activeBuilding;

    /// <summary>The number of level steps.</summary>
    public int maxLevel;

    /// <summary>0 = nothing built; L = L steps bought.</summary>
    public int currentLevel;
}

/// <summary>A city's progress: its position, whether it is unlocked, its buildings in order.</summary>
public sealed class City
{
    public int ID;
    public bool isUnlocked;
    public List<MetaObject> metaObjects = [];
}

/// <summary>
/// What the city needs from the publishing layer: the rewarded video, the analytics report of a
/// build and the sounds. Each is unset until the subsystem that provides it is installed; unset,
/// the video is never ready, nothing is reported and nothing plays.
/// </summary>
public sealed class MetaServices
{
    /// <summary>Whether the rewarded video of an ad position is ready to show.</summary>
    public Func<string, bool>? IsRewardVideoReady;

    /// <summary>Shows the rewarded video of an ad position; the callback gets (finished, again).</summary>
    public Action<Action<bool, bool>, string>? ShowRewardVideo;

    /// <summary>The analytics report of a build: key, value, further key/value pairs.</summary>
    public Action<string, int, string[]>? SelfCasino;

    /// <summary>Plays a named sound clip.</summary>
    public Action<string>? PlaySound;

    /// <summary>The services of the current game session.</summary>
    public static MetaServices Current => BetRunner.Game.GameSession.Current.Get<MetaServices>();
}
