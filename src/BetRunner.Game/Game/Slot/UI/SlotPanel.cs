using BetRunner.Engine.UI;
using BetRunner.Game.Cameras;
using BetRunner.Game.UI;

namespace BetRunner.Game.Slot;

/// <summary>
/// The slot machine's panel, shown in the <see cref="Flow.GameState.Slot"/> state: the stake
/// panel, the pay table, the energy and the close button, which stays reachable over the
/// out-of-energy panel. Showing it covers the cut to the machine with clouds.
/// </summary>
public sealed class SlotPanel : UIPanel
{
    public SlotBet? slotBet;
    public SlotBetController? slotBetController;
    public Button? closeButton;
    public CameraController? cameraController;

    protected override void OnInitialize()
    {
        base.OnInitialize();
        if (closeButton is not null) closeButton.OnClick += CloseSlot;
    }

    protected override void OnDestroy()
    {
        if (closeButton is not null) closeButton.OnClick -= CloseSlot;
    }

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        slotBetController?.SetLimits();
        slotBet?.ActivateSlotBet();
        cameraController?.PlayCloudParticle();
        cameraController?.ActivateCamera(CameraController.CameraType.Slot, 0f);
    }

    protected override void OnHidePanel()
    {
        base.OnHidePanel();
        slotBet?.StopBet();
    }

    /// <summary>The close button: back to the menu through the game manager.</summary>
    public void CloseSlot() => GameManager?.CloseSlot();
}
