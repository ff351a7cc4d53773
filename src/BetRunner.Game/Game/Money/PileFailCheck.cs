namespace BetRunner.Game.Money;

/// <summary>
/// The lost run: when this hand and the other are both empty while a run is in progress, the run
/// ends as lost 2 s later and the stacks announce it.
/// </summary>
internal sealed class PileFailCheck
{
    private readonly MoneyStack _stack;

    public PileFailCheck(MoneyStack stack) => _stack = stack;

    /// <summary>True when this call ended the run.</summary>
    public bool Check()
    {
        if (_stack.GetMoneyCount() != 0) return false;
        if (_stack.gameplayController is not { IsActive: true } gameplay) return false;
        if (_stack.otherStack is not null && _stack.otherStack.GetMoneyCount() > 0) return false;
        gameplay.FinishGameplay(false, 2f, null);
        return true;
    }
}
