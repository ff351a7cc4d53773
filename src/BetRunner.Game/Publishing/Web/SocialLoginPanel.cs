/*
 * Stands in for a social login with a modal-style panel and a fixed test user. Login stores the
 * caller's callback, builds the panel if no live one exists and shows it; a button click then goes
 * through Answer, which hides the panel and passes true or false to that callback. The canvas and
 * its buttons are reused between logins, while the stored callback lasts for one answer. The
 * user-info query is independent of this and needs no earlier login.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Game.Publishing;

/// <summary>
/// The social service's stand-in on the desktop: a login is a panel over the game ("微信登录")
/// whose "授权登录" answers true and "取消" false; the user-info query answers with the test user.
/// The panel is built on the first login and hidden between logins.
/// </summary>
public sealed class SocialLoginPanel(Scene scene, SocialUserRecord testUser) : IPublisherSocialService
{
    public const int SortOrder = 950;

    private Canvas? _canvas;
    private Button? _authorize;
    private Button? _cancel;
    /// <summary>
    /// The callback still owed an answer; null when no login is waiting.
    /// </summary>
    private Action<bool>? _pending;

    public bool IsShown => _canvas is { Enabled: true };

    public Button? AuthorizeButton => _authorize;

    public Button? CancelButton => _cancel;

    /// <summary>
    /// Returns before the user has chosen; onResult runs later, from a button click or from the
    /// next Login. loginType is only logged.
    /// </summary>
    public void Login(int loginType, Action<bool> onResult)
    {
        // A second login while the panel is up answers the first one false: one panel, one answer each.
        _pending?.Invoke(false);
        _pending = onResult;
        Build();
        _canvas!.Enabled = true;
        Log.Info(DesktopPublisherServices.LogPrefix + $"social login, type {loginType}: login panel shown");
    }

    /// <summary>
    /// Calls onResult before returning, with the same record for every loginType.
    /// </summary>
    public void GetUserInfo(int loginType, Action<bool, SocialUserRecord?> onResult) => onResult(true, testUser);

    /// <summary>
    /// The panel is hidden and the callback cleared before the callback runs, because it may call
    /// Login again. Invoked first, that new login would have its panel hidden and its callback
    /// wiped on return.
    /// </summary>
    private void Answer(bool authorized)
    {
        if (_canvas is not null) _canvas.Enabled = false;
        var pending = _pending;
        _pending = null;
        pending?.Invoke(authorized);
    }

    /// <summary>
    /// Does nothing while the canvas is alive, so the click handlers are attached once per panel
    /// and one click gives one answer. A canvas that is no longer alive is replaced, along with
    /// both button references.
    /// </summary>
    private void Build()
    {
        if (_canvas is { IsAlive: true }) return;
        var go = scene.CreateObject("Social Login Panel");
        _canvas = go.AddComponent<Canvas>();
        _canvas.SortOrder = SortOrder;

        var dim = RectTransform.Create(scene, "Backdrop", go.Transform);
        dim.Stretch();
        var dimImage = dim.GameObject.AddComponent<Image>();
        dimImage.Color = UI.Theme.Backdrop;
        dimImage.RaycastTarget = true;

        var box = Element("Box", go.Transform, new Vector2(0.5f, 0.5f), new Vector2(880, 700));
        var boxImage = box.GameObject.AddComponent<Image>();
        boxImage.Color = UI.Theme.Paper;
        boxImage.Sprite = Sprite.RoundedRectangle(UI.Theme.DialogRadius);

        Label("Title", box.Transform, new Vector2(0.5f, 0.83f), new Vector2(800, 120), UI.Theme.HeadingSize - 8f, "微信登录", UI.Theme.Ink);
        Label("Who", box.Transform, new Vector2(0.5f, 0.6f), new Vector2(800, 100), 48f, "授权后将以「" + testUser.nickname + "」登录", UI.Theme.InkMuted);
        _authorize = ButtonAt("Authorize Button", box.Transform, new Vector2(0.5f, 0.36f), new Vector2(560, 130), "授权登录", UI.Theme.Social);
        _cancel = ButtonAt("Cancel Button", box.Transform, new Vector2(0.5f, 0.14f), new Vector2(560, 110), "取消", UI.Theme.Neutral);
        _authorize.OnClick += () => Answer(true);
        _cancel.OnClick += () => Answer(false);
    }

    private RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 size)
    {
        var rt = RectTransform.Create(scene, name, parent);
        rt.SetAnchor(anchor, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return rt;
    }

    private Text Label(string name, Transform parent, Vector2 anchor, Vector2 size, float fontSize, string value, Color color)
    {
        var text = Element(name, parent, anchor, size).GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Value = value;
        text.Color = color;
        return text;
    }

    /// <summary>
    /// Corner radius and label size follow the button's height, and the label is 20 units smaller
    /// each way: a 560 by 130 button gets a 540 by 110 label.
    /// </summary>
    private Button ButtonAt(string name, Transform parent, Vector2 anchor, Vector2 size, string label, Color color)
    {
        var rt = Element(name, parent, anchor, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = Sprite.RoundedRectangle(size.Y * UI.Theme.ButtonRadiusShare);
        var button = rt.GameObject.AddComponent<Button>();
        button.PressedScale = UI.Theme.ButtonPressedScale;
        var text = Label("Label", rt.Transform, new Vector2(0.5f, 0.5f), size - new Vector2(20, 20), size.Y * UI.Theme.ButtonLabelShare, label, UI.Theme.TextLight);
        text.Shadow = true;
        UI.UiElements.Outlined(text, UI.Theme.LabelOutline);
        return button;
    }
}
