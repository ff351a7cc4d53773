/*
 * Builds the city panel's object tree in code and hands back its MetaPanel with the references
 * filled in. Nothing here reacts to input or picks a text: MetaPanel subscribes to the buttons in
 * OnInitialize and fills the city name and lock notice from the transition controller whenever it
 * is shown or moves to another city.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.UI;
using BetRunner.Game.UI;
using static BetRunner.Game.UI.UiElements;

namespace Meta.Scripts;

/// <summary>The city panel's layout on the 1080 x 1920 reference screen, in the interface's theme.</summary>
internal static class MetaPanelBuilder
{
    public static MetaPanel Build(Scene scene, Transform? parent, MetaTransitionController transition)
    {
        var go = scene.CreateObject("Meta Panel", parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 0;
        var panel = go.AddComponent<MetaPanel>();
        panel.transitionController = transition;
        // The buttons must be set before OnInitialize runs, since it skips a null one and that
        // button would then do nothing.
        panel.previous = ButtonAt(scene, go.Transform, MetaModule.PreviousButtonName, new Vector2(0.12f, 0.16f), new Vector2(180, 180), "<", Theme.Link, labelScale: 0.6f);
        panel.next = ButtonAt(scene, go.Transform, MetaModule.NextButtonName, new Vector2(0.88f, 0.16f), new Vector2(180, 180), ">", Theme.Link, labelScale: 0.6f);
        // Top left, level with the balance and clear of it (the balance is 480 wide in the middle).
        panel.exitMeta = ButtonAt(scene, go.Transform, MetaModule.ExitButtonName, new Vector2(0.12f, 0.958f), new Vector2(210, 96), "返回", Theme.Bad, labelScale: 0.5f);

        panel.cityNameText = Label(scene, "City Name", go.Transform, new Vector2(0.5f, 0.86f), new Vector2(700, 120), Theme.Title with { Size = Theme.HeadingSize, Color = Theme.TextLight }, "");

        var notice = Surface(scene, "Lock Notice", go.Transform, new Vector2(0.5f, 0.55f), new Vector2(640, 300), Theme.GlassPanel with { Radius = Theme.DialogRadius }, catchesPresses: true).RectTransform;
        // Hiding this object hides the padlock and the text together, as both are its children.
        panel.lockUI = notice.GameObject;

        var lockGroup = Element(scene, "Lock Group", notice.Transform, new Vector2(0.5f, 0.68f), new Vector2(120, 130));
        // Radius 38 is half the width of 76, so the ends are fully round; the hole's 22 is
        // likewise half of 44.
        var shackle = Surface(scene, "Shackle", lockGroup.Transform, new Vector2(0.5f, 0.72f), new Vector2(76, 90), new Theme.Surface(Theme.SwitchTrack, 38f), catchesPresses: true);
        Surface(scene, "Shackle Hole", shackle.Transform, new Vector2(0.5f, 0.42f), new Vector2(44, 70), new Theme.Surface(Theme.Ink, 22f), catchesPresses: true);
        Surface(scene, "Lock Body", lockGroup.Transform, new Vector2(0.5f, 0.3f), new Vector2(120, 84), new Theme.Surface(Theme.Gold, Theme.SmallRadius), catchesPresses: true);
        // Kept apart from lockUI so that a city with an ID above 2 can drop the padlock yet keep
        // its text.
        panel.LockGroup = lockGroup.GameObject;

        panel.lockLevelText = Label(scene, "Lock Text", notice.Transform, new Vector2(0.5f, 0.24f), new Vector2(600, 100), Theme.BigLabel with { Shadow = true }, "");
        notice.GameObject.SetActive(false);

        // Only the canvas is switched off; the object stays active.
        canvas.Enabled = false;
        return panel;
    }
}
