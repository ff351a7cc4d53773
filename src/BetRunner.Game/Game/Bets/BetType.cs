namespace BetRunner.Game.Bets;

/// <summary>
/// The kind of a bet station as the draw and the cameras see it: the key of the draw's streak
/// table and of the camera choice. Several station kinds share a value, and with it one streak
/// counter and one camera.
/// </summary>
public enum BetType
{
    BingoBet = 0,
    TossBet = 1,
    HorseBet = 2,
    RouletteBet = 3,
    CarRaceBet = 4,
    DiceBet = 5,
    CardNumberBet = 6,
    CardColorBet = 7,
    BoxBet = 8,
    PokerBet = 9,
    PlinkoBet = 10,
    InvestBet = 11,
    DrinkBet = 12,
    SoccerBet = 13,
    AmericanFootball = 14,
    BubbleBet = 15,
}
