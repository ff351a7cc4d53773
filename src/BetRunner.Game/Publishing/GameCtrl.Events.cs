using System.Globalization;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Publishing;

/// <summary>The publishing layer's events and their safe invocation: one handler that throws never stops the others.</summary>
public sealed partial class GameCtrl
{
    /// <summary>Raised by nothing in this game; kept for subscribers of the layer.</summary>
    public static event Action? OnOpenExitGame
    {
        add => State.OnOpenExitGame += value;
        remove => State.OnOpenExitGame -= value;
    }

    public static event Action? OnEscapeKey
    {
        add => State.OnEscapeKey += value;
        remove => State.OnEscapeKey -= value;
    }

    /// <summary>
    /// Runs each handler of an event in subscription order, logging it first; a handler that
    /// throws is reported and the others still run.
    /// </summary>
    public static void dealEventAction(Delegate? eventAction, string name)
    {
        if (eventAction is null) return;
        foreach (var handler in eventAction.GetInvocationList())
        {
            var type = handler.Method.DeclaringType?.Name ?? "?";
            var method = handler.Method.Name;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "EscapeKey ACTION: [{0}.{1}]", type, method));
            try
            {
                handler.DynamicInvoke();
            }
            catch (Exception e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} event invoke exception, Please REMOVE the action rightly. ACTION: [{1}.{2}]", name, type, method)
                    + $": {(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e).Message}");
            }
        }
    }

    /// <summary>Raises <see cref="OnEscapeKey"/> through the safe invocation.</summary>
    public static void RaiseEscapeKey() => dealEventAction(State.OnEscapeKey, nameof(OnEscapeKey));

    public static void RaiseOpenExitGame() => dealEventAction(State.OnOpenExitGame, nameof(OnOpenExitGame));
}
