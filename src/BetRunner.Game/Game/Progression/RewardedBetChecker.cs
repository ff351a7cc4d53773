using System.Numerics;
using BetRunner.Engine;

namespace BetRunner.Game.Progression;

/// <summary>
/// A station slot of a level whose kind may still be locked: it shows the locked station once
/// <see cref="rewardedID"/> is unlocked, the replacement station before. The level is built anew
/// on every return to the menu, so an unlock shows from the next level on.
/// </summary>
public sealed class RewardedBetChecker : Component
{
    public GameObject? rewardedBet;
    public GameObject? replaceBet;
    public string rewardedID = "";

    /// <summary>Whether the slot shows the unlocked station.</summary>
    public bool ShowsRewarded => rewardedBet is { ActiveSelf: true };

    protected override void Start() => Check();

    /// <summary>Shows the one station of the two that the saved unlocks allow.</summary>
    public void Check()
    {
        var unlocked = RewardedBetSaveData.UnlockedBetItemIds.Contains(rewardedID);
        rewardedBet?.SetActive(unlocked);
        replaceBet?.SetActive(!unlocked);
    }

    /// <summary>The unlock list of the current game session, once its installer has read it; null before.</summary>
    public static RewardedBetSettings? KnownBets { get => State.Settings; set => State.Settings = value; }

    private sealed class SessionState
    {
        public RewardedBetSettings? Settings;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>
    /// A slot's id must be one the unlock list holds, or the slot would show its replacement for
    /// ever. A scene without the unlock list (a test of the road alone) takes any id.
    /// </summary>
    public static void CheckId(string id, string source, string field)
    {
        if (KnownBets is not { } settings || settings.Contains(id)) return;
        var known = new List<string>();
        foreach (var entry in settings.betList) known.Add(entry.id);
        throw new Engine.Content.DataFormatException($"{source}: \"{field}\" is \"{id}\", not an id of {RewardedBetSettings.Source} \"betList\" ({(known.Count == 0 ? "none" : string.Join(", ", known))})");
    }

    /// <summary>
    /// Builds the slot at a point of a piece: both stations under it at its origin and the checker
    /// that picks one. The pick is made at once too, so nothing ever sees both stations on the road.
    /// </summary>
    public static RewardedBetChecker Build(Scene scene, Transform parent, Vector3 localPosition, Quaternion rotation, string rewardedID, Func<Transform, GameObject> buildRewarded, Func<Transform, GameObject> buildReplace)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(buildRewarded);
        ArgumentNullException.ThrowIfNull(buildReplace);
        var slot = scene.CreateObject("Rewarded Bet Slot " + rewardedID, parent);
        slot.Transform.SetLocalPositionAndRotation(localPosition, rotation);
        var checker = slot.AddComponent<RewardedBetChecker>();
        checker.rewardedID = rewardedID;
        checker.rewardedBet = buildRewarded(slot.Transform);
        checker.replaceBet = buildReplace(slot.Transform);
        checker.Check();
        return checker;
    }
}
