using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Persistence;
using BetRunner.Game.Bets;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.UI;
using Bill = BetRunner.Game.Money.Money;

namespace BetRunner.Game.Tests.Money;

/// <summary>
/// A balance, the shipped denominations with the bill pool, a running-game controller and the two
/// hands' piles, on a manual clock. The scene's session holds the class-wide state; the save classes are reset on creation and disposal.
/// </summary>
internal sealed class HandsFixture : IDisposable
{
    public HandsFixture(int[]? balance = null, bool withGameplay = true)
    {
        var prefs = Preferences.InMemory();
        SaveState.Reset(prefs);
        if (balance is not null) SaveState.StoreBalance(prefs, balance);
        Test = new TestScene(prefs);
        var scene = Test.Scene;
        Balance = scene.CreateObject("MoneySystem").AddComponent(new MoneySystem(MoneyFixture.UnitNames.Select((n, i) => new UnitMoney(0, 3 * i, n))));
        // The bills as the game installs them, without the flow.
        Controller = new GameInstaller(scene, new GameStartOptions()).Install(new MoneyModule()).Require<MoneyController>();
        Pool = Controller.moneyPool!;
        Pool.poolSize = 0;
        if (withGameplay) Gameplay = scene.CreateObject("Flow").AddComponent<GameplayController>();
        Settings = new GameSettings { moneySwitchSpeed = 12f };
        Left = MakeStack(true);
        Right = MakeStack(false);
        Left.otherStack = Right;
        Right.otherStack = Left;
        Test.Step();
        MoneyStack.OnFailed += () => Failed++;
        if (Gameplay is not null) Gameplay.OnGameplayFinished += s => Finished.Add(s);
    }

    public TestScene Test { get; }

    public MoneySystem Balance { get; }

    public MoneyController Controller { get; }

    public MoneyPool Pool { get; }

    public GameplayController? Gameplay { get; }

    public GameSettings Settings { get; }

    public MoneyStack Left { get; }

    public MoneyStack Right { get; }

    public int Failed { get; private set; }

    public List<bool> Finished { get; } = [];

    public void Fill(MoneyStack stack, int bills)
    {
        for (var i = 0; i < bills; i++) stack.AddMoneyNoAnim(Bill.MoneyAmount.Current);
    }

    /// <summary>Steps frames until nothing is pending on either pile (at most <paramref name="max"/> frames).</summary>
    public int Settle(int max = 600)
    {
        var frames = 0;
        while ((Left.PendingJobs > 0 || Right.PendingJobs > 0) && frames < max)
        {
            Test.Step();
            frames++;
        }

        return frames;
    }

    public void Dispose() => SaveState.Reset();

    private MoneyStack MakeStack(bool left)
    {
        var hand = Test.Scene.CreateObject(left ? "Left Hand" : "Right Hand");
        hand.Transform.Position = new Vector3(left ? -0.5f : 0.5f, 1.45f, 0f);
        var point = Test.Scene.CreateObject("Stack Point", hand.Transform);
        var stack = hand.AddComponent<MoneyStack>();
        stack.isLeft = left;
        stack.stackPoint = point.Transform;
        stack.moneyController = Controller;
        stack.gameplayController = Gameplay;
        stack.activeGameSettings = Settings;
        return stack;
    }
}
