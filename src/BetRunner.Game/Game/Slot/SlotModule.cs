using BetRunner.Engine;
using BetRunner.Game.Cameras;
using BetRunner.Game.Flow;
using BetRunner.Game.UI;

namespace BetRunner.Game.Slot;

/// <summary>
/// The slot machine: its designer data ("Slot/slot.json"), the machine behind the start where
/// the slot cameras look, the energy, the stake rules and the panel of the <see cref="GameState.Slot"/>
/// state. Setting the game manager's <see cref="GameManager.slotController"/> lets the menu offer
/// it. Reports "slot" and plays it in the menu for the bot. Needs the flow, the camera rig and the interface.
/// </summary>
public sealed class SlotModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        var content = SlotContent.Load(game.Content);
        var scene = game.Scene;
        var manager = game.Require<GameManager>();
        var rig = game.Require<CameraController>();
        var ui = game.Require<UIManager>();

        var machine = SlotMachine.Build(scene, content);
        var controller = game.Offer(machine.Root.AddComponent<SlotController>());
        controller.slotHand = machine.Lever;
        controller.slots = machine.Reels;
        controller.reelSymbols = content.reels;
        controller.startAnimationCurve = content.reelCurve;
        controller.slotRewards = content.slotRewards;
        controller.earnParticle = machine.Coins;
        controller.level1Win = machine.Level1Win;
        controller.level2Win = machine.Level2Win;
        controller.slotAnimator = machine.Animator;
        controller.level1WinThreshold = content.level1WinThreshold;
        controller.level2WinThreshold = content.level2WinThreshold;
        controller.cameraController = rig;
        controller.lights = machine.Lights;
        // The board lists the table in the order it is read in.
        controller.SortRewards();

        var rules = game.Offer(machine.Root.AddComponent<SlotBetController>());
        rules.maxMoneyCount = content.maxMoneyCount;

        var panel = SlotPanelBuilder.Build(scene, ui.Transform, content, controller.slotRewards);
        panel.Bet.slotBetController = rules;
        panel.Bet.levelController = game.Find<LevelController>();
        panel.Panel.slotBetController = rules;
        panel.Panel.cameraController = rig;
        game.Offer(panel.Energy);
        game.Offer(panel.Panel);
        game.Panels.Add(GameState.Slot, panel.Panel);
        manager.slotController = controller;

        // The machine stands behind the runner, in view of the menu's camera, where it would peek
        // out behind the slot button: it is put away in the menu. The cabinet comes back with its
        // opening when the slot opens; the stage with any state but the menu.
        var putAway = new List<GameObject>();
        manager.OnGameStateChanged += (_, now) => ShowMachine(machine, now, putAway);
        ShowMachine(machine, manager.CurrentGameState, putAway);

        game.Report.Add("slot", () => SlotReport.Json(controller));
        game.Bot.Add(new SlotBot(manager, controller, panel));
    }

    private static void ShowMachine(SlotMachine.Parts machine, GameState state, List<GameObject> putAway)
    {
        if (state is GameState.Menu or GameState.Loading)
        {
            // Everything on show is put away and remembered; the banners stay as they were.
            var children = machine.Root.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i].GameObject;
                if (!child.ActiveSelf) continue;
                putAway.Add(child);
                child.SetActive(false);
            }

            return;
        }

        foreach (var child in putAway)
        {
            // Entering the slot, the machine's own opening brings the cabinet back.
            if (state == GameState.Slot && child == machine.Cabinet) continue;
            if (child.IsAlive) child.SetActive(true);
        }

        putAway.Clear();
    }
}
