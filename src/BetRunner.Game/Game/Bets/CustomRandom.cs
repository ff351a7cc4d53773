using BetRunner.Engine;

namespace BetRunner.Game.Bets;

/// <summary>
/// The outcome draw of every bet station: a uniform draw against a percent, with at most three
/// equal results in a row per <see cref="BetType"/>; the fourth is turned over and the run starts
/// again. The streak table belongs to the game scene: it lives from level to level and a new scene
/// starts without one. Draws come from the scene's seeded random source, so a seed replays the
/// same outcomes.
/// </summary>
public sealed class CustomRandom : ISceneFeature
{
    /// <summary>Equal draws in a row after which the next one is turned over.</summary>
    public const int StreakLimit = 4;

    private readonly Dictionary<BetType, int> _betResults = [];
    private RandomSource? _source;
    private bool _isInit;

    /// <summary>For a scene: the draws come from the scene's random source.</summary>
    public CustomRandom()
    {
    }

    /// <summary>A draw of its own on <paramref name="source"/> (tests give one with chosen draws).</summary>
    public CustomRandom(RandomSource source) => _source = source;

    public void Attach(Scene scene) => _source ??= scene.Random;

    public static CustomRandom Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.GetFeature<CustomRandom>();
    }

    /// <summary>The signed length of the current run of equal draws for <paramref name="betType"/> (positive for true).</summary>
    public int Streak(BetType betType) => _betResults.GetValueOrDefault(betType);

    /// <summary>
    /// True for "left" with <paramref name="leftWinPercent"/> percent (r in 0..99, r &lt;= percent, so
    /// 50 gives 51 values of 100 and 0 still one). Unless <paramref name="forceResult"/>, a fourth
    /// equal draw is turned over, except in the direction a percent of 100 or 0 forces.
    /// </summary>
    public bool IsLeftWin(float leftWinPercent, BetType betType, bool forceResult)
    {
        if (!_isInit)
        {
            foreach (var type in Enum.GetValues<BetType>()) _betResults[type] = 0;
            _isInit = true;
        }

        var source = _source ?? throw new InvalidOperationException("the draw has no random source; take it from the scene (CustomRandom.Of)");
        var r = source.Range(0, 100);
        var result = r <= leftWinPercent;
        var dir = result ? 1 : -1;
        var c = _betResults[betType];
        if (c * dir < 0) c = 0;
        c += dir;
        _betResults[betType] = c;
        if (forceResult) return result;
        // The turned result is not counted: the next run starts from nothing.
        if (leftWinPercent != 100f && c >= StreakLimit)
        {
            _betResults[betType] = 0;
            return false;
        }

        if (leftWinPercent != 0f && c <= -StreakLimit)
        {
            _betResults[betType] = 0;
            return true;
        }

        return result;
    }
}

/// <summary>A developer tool: draws as a station of the given kind would, from the scene's draw.</summary>
public sealed class TestRandom : Component
{
    public bool Test(float leftWinPercent, BetType bet) => CustomRandom.Of(Scene).IsLeftWin(leftWinPercent, bet, false);
}
