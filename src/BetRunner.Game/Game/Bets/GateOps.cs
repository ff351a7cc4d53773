/*
 * Holds a gate half's data, copied by value into GateController, which applies the operation and
 * writes the label.
 */
using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Physics;
using BetRunner.Engine.Rendering;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;

namespace BetRunner.Game.Bets;

/// <summary>
/// The numbers matter: GateController.IsPositive counts 1 and 3 as harmful because value | 2 gives
/// 3.
/// </summary>
public enum GateOperation
{
    IncreaseMoney = 0,
    DecreaseMoney = 1,
    MultiplyMoney = 2,
    DivideMoney = 3,
    BetGate = 4,
}

/// <summary>One half of a gate: its operation, its number and its label.</summary>
public struct GateOps
{
    public GateOperation gateOperation;
    public int amount;
    /// <summary>
    /// While this is null, GateController.InitGateText writes nothing.
    /// </summary>
    public TextLabel? text;

    public GateOps(GateOperation gateOperation, int amount, TextLabel? text = null)
    {
        this.gateOperation = gateOperation;
        this.amount = amount;
        this.text = text;
    }
}
