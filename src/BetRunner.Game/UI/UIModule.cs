using BetRunner.Engine.Content;
using BetRunner.Game.Flow;

namespace BetRunner.Game.UI;

/// <summary>
/// The interface: the panels of the flow's states, the settings popup with its pages (the texts of
/// Content/Texts, the terms-of-use address of the publisher settings), the exit and watch-again
/// dialogs, and the panel manager. Needs the flow.
/// </summary>
public sealed class UIModule : IGameModule
{
    public void Install(GameInstaller game)
    {
        var content = new MenuContent(
            PageText(game.Content, "Texts/privacy_policy"),
            PageText(game.Content, "Texts/user_agreement"),
            (game.Find<Publishing.PublisherSettings>() ?? Publishing.PublisherSettings.Load(game.Content)).termsOfUseUrl);
        game.Offer(GameUI.Build(game.Scene, game.Require<GameManager>(), game.Panels, content, game.Find<Money.MoneySystem>(), game.Find<Cameras.CameraController>(), game.Find<GameplayController>()));
        // The balance's icon takes the colour of the bill in use.
        if (game.Find<Money.MoneyController>() is { } bills && game.Scene.FindObjectOfType<MoneyUISetter>(includeInactive: true) is { } setter)
            setter.colors = bills.moneyMaterials.Select(m => m.Color).ToList();
    }

    /// <summary>A page's text; a missing or empty file stops the start naming it.</summary>
    public static string PageText(ResourceLoader content, string path)
    {
        var text = content.LoadText(path).Trim();
        if (text.Length == 0) throw new DataFormatException($"{path}.txt: the page is empty");
        return text;
    }
}
