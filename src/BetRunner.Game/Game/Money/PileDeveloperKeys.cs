using BetRunner.Engine.Input;

namespace BetRunner.Game.Money;

/// <summary>
/// The developer keys of one hand, all handled here: held, they add a bill, shred a bill or send
/// bills; pressed, the last one puts the whole pile through the shredder. A key left at
/// <see cref="KeyCode.None"/> does nothing.
/// </summary>
internal sealed class PileDeveloperKeys
{
    private readonly MoneyStack _stack;

    public PileDeveloperKeys(MoneyStack stack) => _stack = stack;

    public void Poll(InputState input)
    {
        if (!_stack.developerKeys) return;
        if (_stack.addMoney != KeyCode.None && input.GetKey(_stack.addMoney)) _stack.AddMoney(Money.MoneyAmount.Current);
        if (_stack.removeMoney != KeyCode.None && input.GetKey(_stack.removeMoney)) _stack.DestroyMoney();
        if (_stack.sendMoney != KeyCode.None && input.GetKey(_stack.sendMoney)) _stack.SendMoney();
        if (_stack.shredAll != KeyCode.None && input.GetKeyDown(_stack.shredAll)) _stack.RemoveAll();
    }
}
