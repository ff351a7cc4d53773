using System.Numerics;
using BetRunner.Game.Flow;

namespace BetRunner.Game.Money;

/// <summary>
/// The bills of one hand as a pile: the ordered list (index 0 is the bottom) and where each bill
/// rests. It only places and takes bills; counting their money, the events and the fail check
/// belong to the stack that owns it. Only the top bill shows its printed value.
/// </summary>
internal sealed class MoneyPile
{
    private readonly MoneyStack _stack;
    private readonly List<Money> _bills = new(512);

    // The same bills as a set: a bill leaving one hand is looked up in the other hand's pile, which
    // almost never holds it, so that question must not cost a scan of the whole pile.
    private readonly HashSet<Money> _members = new(512, ReferenceEqualityComparer.Instance);

    public MoneyPile(MoneyStack stack) => _stack = stack;

    public int Count => _bills.Count;

    public List<Money> Bills => _bills;

    public Money Top => _bills[^1];

    /// <summary>The pile step: a bill's thickness and the gap above it.</summary>
    public float Step => _stack.billThickness + _stack.space;

    private float Speed => _stack.activeGameSettings is { moneySwitchSpeed: > 0f } s ? s.moneySwitchSpeed : 12f;

    private bool Sideways => _stack.shuffleType == ShuffleType.Horizontal;

    /// <summary>Puts a new bill on the pile (at the bottom with the sideways layout, sliding in).</summary>
    public void PlaceNew(Money money, bool animate)
    {
        var n = _bills.Count;
        var offset = _stack.offset;
        if (Sideways)
        {
            SetLabelOnTop(false);
            Insert(0, money);
            money.Transform.LocalPosition = new Vector3(0f, Step, 0f) + offset + new Vector3(_stack.isLeft ? -0.6f : 0.6f, 0f, 0f);
            money.MoveHorizontal(new Vector3(0f, 0f, 0f) + offset, Speed, animate);
            MoveUp();
        }
        else
        {
            money.Transform.LocalPosition = new Vector3(0f, Step * n, 0f) + offset;
            if (!animate && _stack.direction == -1) money.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            SetLabelOnTop(false);
            Append(money);
        }

        SetLabelOnTop(true);
    }

    /// <summary>Takes over a bill sent by the other hand: it flies over to the top of this pile.</summary>
    public void PlaceSent(Money money, Engine.Transform parent)
    {
        money.Transform.SetParent(parent, worldPositionStays: true);
        SetLabelOnTop(false);
        if (Sideways)
        {
            Insert(0, money);
            money.MoveHorizontal(_stack.offset, Speed, true);
            MoveUp();
        }
        else
        {
            var target = new Vector3(0f, Step * _bills.Count, 0f) + _stack.offset;
            Append(money);
            money.MoveOrbital(target, _stack.direction, _stack.height, Speed, true);
        }

        SetLabelOnTop(true);
    }

    /// <summary>The top bill off the pile, or null when it is empty.</summary>
    public Money? TakeTop()
    {
        if (_bills.Count == 0) return null;
        SetLabelOnTop(false);
        var money = _bills[^1];
        RemoveAt(_bills.Count - 1);
        SetLabelOnTop(true);
        money.ShowLabel(false);
        return money;
    }

    /// <summary>
    /// The bill that goes to the other hand: the top one, or the bottom one with the sideways
    /// layout, where the rest keep their height until the next arrival.
    /// </summary>
    public Money? TakeForSending()
    {
        if (_bills.Count == 0) return null;
        Money money;
        SetLabelOnTop(false);
        if (Sideways)
        {
            money = _bills[0];
            RemoveAt(0);
            for (var i = 0; i < _bills.Count; i++)
                _bills[i].Transform.LocalPosition = new Vector3(0f, Step * (i + 1), 0f) + _stack.offset;
        }
        else
        {
            money = _bills[^1];
            RemoveAt(_bills.Count - 1);
        }

        SetLabelOnTop(true);
        money.ShowLabel(false);
        return money;
    }

    /// <summary>Takes <paramref name="money"/> out of the pile; the bills above it close the gap. False when it is not in it.</summary>
    public bool TakeOut(Money money)
    {
        if (!_members.Contains(money)) return false;
        var index = _bills.LastIndexOf(money);
        SetLabelOnTop(false);
        RemoveAt(index);
        for (var i = index; i < _bills.Count; i++)
            _bills[i].VerticalMove(new Vector3(0f, Step * i, 0f) + _stack.offset, 0.5f);
        SetLabelOnTop(true);
        return true;
    }

    /// <summary>Takes <paramref name="money"/> off the list without moving anything; a bill not in the pile costs no scan.</summary>
    public void Remove(Money money)
    {
        if (!_members.Remove(money)) return;
        _bills.RemoveAt(_bills.LastIndexOf(money));
    }

    public bool Contains(Money money) => _members.Contains(money);

    public void Clear()
    {
        _bills.Clear();
        _members.Clear();
    }

    /// <summary>The face values of the bills, summed at the bill exponent (held at the int range's end).</summary>
    public int SumOfAmounts()
    {
        var total = 0L;
        foreach (var m in _bills) total += m.amount;
        return (int)Math.Min(total, int.MaxValue);
    }

    /// <summary>The money of the pile: the sum of its bills' values, each at its own exponent.</summary>
    public MoneyValue Value()
    {
        var value = MoneyValue.Zero;
        foreach (var m in _bills) value += MoneyValue.OfBills(1, m.amount, m.exponent);
        return value;
    }

    // Every change to the list goes through these three, so the set always holds the listed bills.
    private void Append(Money money)
    {
        _bills.Add(money);
        _members.Add(money);
    }

    private void Insert(int index, Money money)
    {
        _bills.Insert(index, money);
        _members.Add(money);
    }

    private void RemoveAt(int index)
    {
        _members.Remove(_bills[index]);
        _bills.RemoveAt(index);
    }

    // Every bill above the bottom one lifted to its place (the sideways layout).
    private void MoveUp()
    {
        for (var i = 1; i < _bills.Count; i++)
            _bills[i].VerticalMove(new Vector3(0f, Step * i, 0f) + _stack.offset, 0.1f);
    }

    private void SetLabelOnTop(bool show)
    {
        if (_bills.Count > 0) _bills[^1].ShowLabel(show);
    }
}
