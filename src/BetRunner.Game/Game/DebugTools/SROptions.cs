using System.ComponentModel;
using System.Globalization;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;

namespace BetRunner.Game.DebugTools;

/// <summary>
/// The options container of the in-game debug options panel: cheats and tuning values. Value
/// members read and write the game's values directly and announce each change with the member's
/// name. Values the game cannot run with (a switch speed of 0 or less, a negative forward speed,
/// an exponent that names no money unit, a rank below 1) are refused with a log line.
/// <para>
/// <see cref="Current"/> is set only when the container is registered with the options panel,
/// which happens in a development build, or once the boot has set test mode: a player's build
/// never carries the cheats.
/// </para>
/// </summary>
public partial class SROptions : INotifyPropertyChanged
{
    public const string LogPrefix = "[debug options] ";

    private sealed class SessionState
    {
        public bool meta;
        public SROptions? Current;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    /// <summary>Force the meta-city button in the menu.</summary>
    public static bool meta { get => State.meta; set => State.meta = value; }

    /// <summary>The registered container; null until it is registered.</summary>
    public static SROptions? Current { get => State.Current; internal set => State.Current = value; }

    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>The container's own change notification: (sender, member name).</summary>
    public event Action<object, string>? OnPropertyChangedEvent;

    private static GameManager? Manager => GameManager.Instance;

    protected void OnPropertyChanged(string propertyName)
    {
        OnPropertyChangedEvent?.Invoke(this, propertyName);
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
    }

    // ---- Actions ----

    public void Meta()
    {
        meta = true;
        Log.Info(LogPrefix + "meta button forced");
    }

    /// <summary>Unlocks the first locked city of the meta city.</summary>
    public void UnlockNextCity()
    {
        if (global::Meta.Scripts.MetaController.Instance is not { } meta) return;
        meta.UnlockNextCity();
    }

    /// <summary>Finishes the running level as a win and fully finishes it.</summary>
    public void NextLevel()
    {
        if (Manager is not { gameplayController: { } gameplay } manager) return;
        if (gameplay.IsActive) gameplay.FinishGameplay(true);
        manager.FullyFinishGameplay();
    }

    /// <summary>Goes back one level and fully finishes the running one.</summary>
    public void PrevLevel()
    {
        if (Manager is not { gameplayController: { } gameplay } manager) return;
        gameplay.PrevLevel();
        manager.FullyFinishGameplay();
    }

    public void ClearPlayerPrefs()
    {
        if (Manager is not { } manager) return;
        manager.Scene.Prefs.DeleteAll();
        Log.Info(LogPrefix + "every player preference deleted");
    }

    /// <summary>Adds <see cref="MoneyAmount"/> at <see cref="MoneyExponent"/> to the balance.</summary>
    public void AddMoney()
    {
        if (MoneySystem.Instance is not { } money || Manager?.gameplayController is not { } gameplay) return;
        money.AddMoney(gameplay.MoneyAmount, gameplay.MoneyExponent, 0);
    }

    // ---- Values ----

    public float ForwardSpeed
    {
        get => Manager?.activeGameSettings.forwardSpeed ?? 0f;
        set
        {
            if (Manager is not { } manager) return;
            if (!(value >= 0f)) Refuse(nameof(ForwardSpeed), value, "a forward speed must not be negative");
            else Set(nameof(ForwardSpeed), ref manager.activeGameSettings.forwardSpeed, value);
        }
    }

    public float MoneySwitchSpeed
    {
        get => Manager?.activeGameSettings.moneySwitchSpeed ?? 0f;
        set
        {
            if (Manager is not { } manager) return;
            if (!(value > 0f)) Refuse(nameof(MoneySwitchSpeed), value, "a switch speed must be above 0");
            else Set(nameof(MoneySwitchSpeed), ref manager.activeGameSettings.moneySwitchSpeed, value);
        }
    }

    public int MoneyAmount
    {
        get => Manager?.gameplayController?.MoneyAmount ?? 0;
        set
        {
            if (Manager?.gameplayController is not { } gameplay) return;
            if (value < 0) Refuse(nameof(MoneyAmount), value, "an amount must not be negative");
            else Set(nameof(MoneyAmount), ref gameplay.MoneyAmount, value);
        }
    }

    public int MoneyExponent
    {
        get => Manager?.gameplayController?.MoneyExponent ?? 0;
        set
        {
            if (Manager?.gameplayController is not { } gameplay) return;
            var units = MoneySystem.Instance?.moneys.Count ?? 1;
            if (value < 0 || value % 3 != 0 || value / 3 >= units) Refuse(nameof(MoneyExponent), value, $"an exponent must be a multiple of 3 from 0 to {3 * (units - 1)}");
            else Set(nameof(MoneyExponent), ref gameplay.MoneyExponent, value);
        }
    }

    public int LeaderboardRank
    {
        get => Manager is { } m ? PlayerPrefKeys.GetWorldRank(m.Scene.Prefs) : 0;
        set
        {
            if (Manager is not { } manager) return;
            if (value < 1)
            {
                Refuse(nameof(LeaderboardRank), value, "a rank must be at least 1");
                return;
            }

            if (value == PlayerPrefKeys.GetWorldRank(manager.Scene.Prefs)) return;
            PlayerPrefKeys.SetWorldRank(manager.Scene.Prefs, value);
            OnPropertyChanged(nameof(LeaderboardRank));
        }
    }

    private void Set<T>(string name, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        OnPropertyChanged(name);
    }

    private static void Refuse(string name, IFormattable value, string why) =>
        Log.Warning(LogPrefix + $"{name} = {value.ToString(null, CultureInfo.InvariantCulture)} refused: {why}");
}
