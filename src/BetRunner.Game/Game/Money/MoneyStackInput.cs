using System.Globalization;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine;
using BetRunner.Game.Flow;
using BetRunner.Game.Runner;

namespace BetRunner.Game.Money;

/// <summary>
/// The player's whole control during a run: holding a finger on one half of the screen pulls
/// bills into that half's hand. The touch that started the run never moves a bill.
/// </summary>
public sealed class MoneyStackInput : Component
{
    public MoneyStack? leftStack;
    public MoneyStack? rightStack;
    public bool isActive;
    public GameplayController? gameplayController;
    public GameManager? gameManager;
    public int leftRepeat = 1;
    public int rightRepeat = 1;

    private bool _firstInput;
    private bool _isDown;
    private int _startMoneyCountPerHand;
    private float _enableAt = -1f;
    private bool _subscribed;

    public int StartMoneyCountPerHand => _startMoneyCountPerHand;

    public bool FirstInput => _firstInput;

    public bool IsDown => _isDown;

    protected override void Start()
    {
        if (gameplayController is not null)
        {
            gameplayController.OnGameplayStarted += ActivateInput;
            gameplayController.OnGameplayRevived += ReviveMoneyStacks;
            _subscribed = true;
        }

        PlayerController.OnRoadFinished += Finish;
        MoneyStack.OnFailed += Finish;
        Bets.StartBetHandler.OnBetStarted += SetMoneyCount;
    }

    protected override void OnDestroy()
    {
        if (_subscribed && gameplayController is not null)
        {
            gameplayController.OnGameplayStarted -= ActivateInput;
            gameplayController.OnGameplayRevived -= ReviveMoneyStacks;
        }

        PlayerController.OnRoadFinished -= Finish;
        MoneyStack.OnFailed -= Finish;
        Bets.StartBetHandler.OnBetStarted -= SetMoneyCount;
    }

    public void ActivateInput()
    {
        isActive = true;
        // The finger that pressed start may still be down: it has to be lifted before a hold counts.
        _firstInput = !Scene.Input.PointerHeld;
    }

    public void DisableInput(float f)
    {
        isActive = false;
        _enableAt = f != 0f ? Time.UnscaledTime + f : -1f;
    }

    public void EnableInput()
    {
        _enableAt = -1f;
        isActive = true;
    }

    public void Finish()
    {
        _enableAt = -1f;
        isActive = false;
    }

    /// <summary>After a bet the input comes back a second later (game time).</summary>
    public void Winner(bool isLeftWin)
    {
        _ = isLeftWin;
        Engine.Tweening.Tween.DelayedCall(Scene, 1f, EnableInput).SetTarget(this);
    }

    /// <summary>Bills per hand at the start: half the bet's bills, both divisions truncating.</summary>
    public void SetMoneyCount(int amount, int exponent)
    {
        var bills = new MoneyValue(amount, exponent).CountOf(MoneyController.CurrentBill);
        _startMoneyCountPerHand = (int)Math.Clamp(bills / 2, int.MinValue, int.MaxValue);
    }

    /// <summary>The revive: the start bills again in each hand, twice with the watch-again bonus.</summary>
    public void ReviveMoneyStacks()
    {
        isActive = true;
        var left = leftStack?.GetMoneyCount() ?? 0;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"00000000000000=复活===给了双倍钱了啊左侧：{left};   _startMoneyCountPerHand-》{_startMoneyCountPerHand}"));
        AddStartBills();
        if (gameManager is { doubleMoney: true } manager)
        {
            manager.doubleMoney = false;
            // The panel shows money: the bills it gives are worth the bill value each.
            var bills = 2 * _startMoneyCountPerHand;
            manager.ShowVideoAgainPanel("level_fail_mfzs", MoneyValue.OfBills(bills, MoneyController.CurrentBill).AmountAsInt);
            AddStartBills();
        }

        leftStack?.UpdateMoney();
        rightStack?.UpdateMoney();
    }

    private void AddStartBills()
    {
        for (var i = 0; i < _startMoneyCountPerHand; i++)
        {
            leftStack?.AddMoney(Money.MoneyAmount.Current);
            rightStack?.AddMoney(Money.MoneyAmount.Current);
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"=复活===给了双倍钱了啊左侧：{leftStack?.GetMoneyCount() ?? 0};    _startMoneyCountPerHand={_startMoneyCountPerHand}"));
    }

    protected override void Update()
    {
        if (_enableAt >= 0f && Time.UnscaledTime >= _enableAt)
        {
            _enableAt = -1f;
            isActive = true;
        }

        var input = Scene.Input;
        // A lifted finger is noted even while the hands are blocked, so the next hold counts.
        if (input.PointerUp)
        {
            _isDown = false;
            _firstInput = true;
            leftRepeat = 1;
            rightRepeat = 1;
        }

        if (!isActive) return;
        if (input.PointerDown) _isDown = true;
        if (!_firstInput) return;
        if (!input.PointerHeld) return;
        Tap(input.PointerPosition.X < Scene.Screen.Width * 0.5f);
    }

    // The tap scheme: the left half pulls bills into the left hand, the right half into the right hand.
    private void Tap(bool leftHalf)
    {
        if (gameManager?.VideoAgainCanvas is { IsDialogShown: true }) return;
        if (leftHalf)
        {
            if (rightStack is not null && rightStack.SendMoneyByInput(rightRepeat)) rightRepeat++;
        }
        else
        {
            leftRepeat++;
            if (leftStack is not null && leftStack.SendMoneyByInput(leftRepeat - 1)) leftRepeat++;
        }
    }
}
