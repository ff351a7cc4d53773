using System.Numerics;
using BetRunner.Game;
using BetRunner.Game.UtilityLibrary;

/// <summary>
/// Saved progress of the bets unlocked by rewarded videos, stored under "RewardedBetSaveData".
/// No namespace: the full name is the storage key. The values live in the game session.
/// </summary>
[SaveDefinitionClass]
public class RewardedBetSaveData
{
    /// <summary>Ids of the bet mini-games unlocked so far.</summary>
    public static List<string> UnlockedBetItemIds { get => State.UnlockedBetItemIds; set => State.UnlockedBetItemIds = value; }

    /// <summary>The bet whose unlock is in progress; null (and not written) while none is.</summary>
    public static string? ProgressItemId { get => State.ProgressItemId; set => State.ProgressItemId = value; }

    /// <summary>Progress towards that unlock, 0 to 100.</summary>
    public static float ProgressPercent { get => State.ProgressPercent; set => State.ProgressPercent = value; }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    private sealed class SessionState
    {
        public List<string> UnlockedBetItemIds = [];
        public string? ProgressItemId;
        public float ProgressPercent;
    }
}

namespace Meta.Scripts
{
    /// <summary>Saved state of the meta city, stored under "Meta.Scripts.MetaSave"; the values live in the game session.</summary>
    [SaveDefinitionClass]
    public class MetaSave
    {
        /// <summary>One entry per city in city order: 0 locked, 1 unlocked.</summary>
        public static List<int> Cities { get => State.Cities; set => State.Cities = value; }

        /// <summary>One entry per building: x = city index, y = building index in its city, z = building level.</summary>
        public static List<Vector3> Buildings { get => State.Buildings; set => State.Buildings = value; }

        private static SessionState State => GameSession.Current.Get<SessionState>();

        private sealed class SessionState
        {
            public List<int> Cities = [];
            public List<Vector3> Buildings = [];
        }
    }
}
