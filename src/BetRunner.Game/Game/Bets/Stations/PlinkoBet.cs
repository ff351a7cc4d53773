using System.Numerics;
using BetRunner.Engine;
using BetRunner.Game.Audio;
using BetRunner.Game.Finish;

namespace BetRunner.Game.Bets.Stations;

/// <summary>
/// A pin board with red and blue slots: the ball is launched towards a red slot when the left
/// hand was drawn to win, towards a blue one otherwise, but the pins have the last word: the
/// station reports the slot the ball lands in (red: the left hand wins).
/// </summary>
public sealed class PlinkoBet : Bet
{
    public const float BoardZ = 12f;
    public const float BoardScale = 1.6f;

    public Plinko? plinko;

    protected override void Configure() => betType = BetType.PlinkoBet;

    protected override void Start()
    {
        if (plinko is not null) plinko.OnBallStop += BallStopped;
    }

    protected override void OnDestroy()
    {
        if (plinko is not null) plinko.OnBallStop -= BallStopped;
        base.OnDestroy();
    }

    public override void StartBet(bool isLeftBetHigher)
    {
        base.StartBet(isLeftBetHigher);
        SoundManager.inst.PlaySound(SoundNames.GamePlonko);
        plinko?.StartPlinko(true, isWinnerLeft);
    }

    private void BallStopped(bool isRed) => FinishBet(isRed);

    public static Bet Build(Scene scene, GameObject root, Transform arena, StationData data)
    {
        _ = data;
        var board = PlinkoData.Load(scene.Resources);
        var bet = root.AddComponent<PlinkoBet>();
        var slots = board.BetSlotsRed.Select(red => new PlinkoModel.Slot(BoxType.Color, red, 1f)).ToList();
        var (plinko, _, _) = PlinkoModel.Build(scene, arena, new Vector3(0f, 0.4f, BoardZ), slots, BoardScale, isGameFinish: false);
        plinko.predefinedForce = board.PredefinedForce;
        Diorama.Box(scene, arena, "Stand", Diorama.Grey, new Vector3(0f, 0.2f, BoardZ + 0.1f), new Vector3(slots.Count * PlinkoModel.SlotWidth * BoardScale + 0.6f, 0.4f, 0.6f));
        bet.plinko = plinko;
        StationDecor.Add(scene, arena, bet, new Vector3(0f, 0f, BoardZ), 1f);
        return bet;
    }
}
