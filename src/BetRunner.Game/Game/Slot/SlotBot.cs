using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Money;
using BetRunner.Game.UI;

namespace BetRunner.Game.Slot;

/// <summary>
/// The bot at the slot machine: in the menu, with full energy and a stake the balance can pay, it
/// taps "老虎机"; there it leaves the slider in the middle, presses the bet button, waits for
/// the spin to end and bets again until the out-of-energy panel opens, then closes the machine.
/// Taps go through the same input path as the mouse.
/// </summary>
public sealed class SlotBot(GameManager manager, SlotController machine, SlotPanelBuilder.Parts panel) : IBotBehaviour
{
    private int _framesInPhase;
    private int _holdFrames = -1;
    private Vector2 _position;
    private PayTable _payTable;
    private MenuPanel? _menu;

    /// <summary>A first look at the pay table on arriving at the machine: not yet, open, read.</summary>
    private enum PayTable
    {
        NotSeen,
        Reading,
        Seen,
    }

    /// <summary>Frames the bot reads the pay table.</summary>
    public const int ReadFrames = 60;

    public bool Act(Scene scene, InputFrame frame)
    {
        if (_holdFrames >= 0) return Hold(frame);
        switch (manager.CurrentGameState)
        {
            case GameState.Menu:
                _payTable = PayTable.NotSeen;
                return Menu(scene, frame);
            case GameState.Slot:
                return AtTheMachine(scene, frame);
            default:
                _payTable = PayTable.NotSeen;
                return false;
        }
    }

    /// <summary>
    /// Asked once the behaviours before it (the upgrade buys, the city) have nothing more to do in
    /// the menu, and before the bot's own start tap: that is the moment to visit the machine.
    /// </summary>
    private bool Menu(Scene scene, InputFrame frame)
    {
        if (manager.isShowExitGame || SlotEnergy.slotEnergy < SlotEnergy.MaxEnergy || !panel.Panel.slotBetController!.CanPay(MoneyController.CurrentBill.AmountAsInt)) return false;
        _menu ??= FindMenu(scene);
        if (_menu?.slotButton is not { } button || !_menu.IsShown || !button.IsInteractable()) return false;
        _framesInPhase = 0;
        Tap(scene, frame, button, "tap \"老虎机\"");
        return true;
    }

    private static MenuPanel? FindMenu(Scene scene)
    {
        var entries = GameSession.Of(scene).Get<PanelRegistry>().Entries;
        for (var i = 0; i < entries.Count; i++)
            if (entries[i] is (GameState.Menu, MenuPanel menu)) return menu;
        return null;
    }

    private bool AtTheMachine(Scene scene, InputFrame frame)
    {
        _framesInPhase++;
        Idle(frame);
        // Every new sight (the opened machine, a spin's end) gets a moment's look.
        if (machine.IsSpinning || machine.IsOpening) _framesInPhase = 0;
        if (!panel.Panel.IsShown || machine.IsSpinning || machine.IsOpening || _framesInPhase < Flow.AutoplayBot.ThinkFrames) return true;
        switch (_payTable)
        {
            case PayTable.NotSeen:
                _payTable = PayTable.Reading;
                Tap(scene, frame, panel.Chart.forwardArrow!, "read the pay table");
                return true;
            case PayTable.Reading when _framesInPhase < ReadFrames:
                return true;
            case PayTable.Reading:
                _payTable = PayTable.Seen;
                Tap(scene, frame, panel.Chart.backArrow!, "put the pay table away");
                return true;
        }

        if (panel.Energy.IsNoMoreEnergyActive || !panel.BetButton.IsInteractable())
        {
            // The countdown is read before leaving.
            if (_framesInPhase < ReadFrames) return true;
            if (panel.Content.ActiveSelf && panel.Energy.HasEnergy() && !panel.BetButton.IsInteractable()) Log.Info("autoplay: the stake cannot be paid; close the slot machine");
            Tap(scene, frame, panel.CloseButton, "close the slot machine");
            return true;
        }

        if (panel.Content.ActiveSelf) Tap(scene, frame, panel.BetButton, "bet at the slot machine");
        return true;
    }

    private void Tap(Scene scene, InputFrame frame, Button button, string what)
    {
        if (ScreenCentre(scene, button) is not { } at) return;
        _position = at;
        frame.PointerPosition = at;
        frame.PointerPressed = true;
        frame.PointerHeld = true;
        _holdFrames = 0;
        _framesInPhase = 0;
        if (Log.IsListening) Log.Info($"autoplay: {what} at ({at.X:0}, {at.Y:0}), frame {scene.Time.FrameCount}");
    }

    private bool Hold(InputFrame frame)
    {
        _holdFrames++;
        frame.PointerPosition = _position;
        frame.PointerHeld = _holdFrames < Flow.AutoplayBot.HoldFrames;
        if (!frame.PointerHeld)
        {
            frame.PointerReleased = true;
            _holdFrames = -1;
        }

        return true;
    }

    private void Idle(InputFrame frame)
    {
        frame.PointerHeld = false;
        frame.PointerPosition = _position;
    }

    private Vector2? ScreenCentre(Scene scene, Button button)
    {
        var elements = BotElements.Of(scene);
        UISystem.Of(scene).CollectElements(elements);
        foreach (var e in elements)
            if (ReferenceEquals(e.Graphic.GameObject, button.GameObject)) return e.ScreenRect.Center;
        return null;
    }
}
