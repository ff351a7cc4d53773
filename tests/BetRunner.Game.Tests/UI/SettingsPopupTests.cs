/*
 * Drives the settings popup inside a fully built menu. Most tests call Open, which presses the
 * menu's own settings button, then press the popup's controls and read back its pages, the stored
 * preferences, the log and the game's flags. The channel given to the fixture decides which
 * buttons and which contact line the popup offers. The last tests skip the popup: they build the
 * game from altered content files and expect the build itself to throw.
 */
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Content;
using BetRunner.Engine.UI;
using BetRunner.Game.Flow;
using BetRunner.Game.Publishing;
using BetRunner.Game.Tests.Upgrades;
using BetRunner.Game.UI;

namespace BetRunner.Game.Tests.UI;

public sealed class SettingsPopupTests
{
    /// <summary>
    /// Opens the popup through the menu's button, not by calling the popup directly, so the menu's
    /// side of opening runs as well, such as setting SettingOpen. The prefs callback fills the
    /// preferences the game starts with. The fixture is returned too, for tests that look at the
    /// game or the scene around the popup.
    /// </summary>
    private static (UpgradesFixture F, SettingsPopup Popup) Open(string channel = "def", Action<Engine.Persistence.Preferences>? prefs = null)
    {
        var f = new UpgradesFixture(2, [500], prefs: prefs, channel: channel).ToMenu();
        var popup = f.Menu.settingsPopup!;
        f.Menu.settingsButton!.Press();
        return (f, popup);
    }

    /// <summary>
    /// A shown popup has alpha 1 and both flags true, a hidden one alpha 0 and both false. The
    /// tests compare the three together, since an invisible popup that still blocked raycasts would
    /// swallow the menu's presses.
    /// </summary>
    private static CanvasGroup Group(SettingsPopup popup) => popup.GetComponent<CanvasGroup>()!;

    /// <summary>
    /// The rows cover neither button, both buttons, and more games without the tools.
    /// </summary>
    [Theory]
    [InlineData("def", false, false, "")]
    [InlineData("test", true, true, "测试渠道，客服邮箱：support@example.com")]
    [InlineData("oppo", true, false, "客服邮箱：support@example.com")]
    public void Show_offers_more_games_and_the_tools_as_the_channel_allows_and_its_contact_line(string channel, bool moreGames, bool tools, string contact)
    {
        var (f, popup) = Open(channel);
        Assert.True(popup.IsShown);
        Assert.Equal(moreGames, popup.moregame!.GameObject.ActiveSelf);
        Assert.Equal(tools, popup.toolsbtn!.GameObject.ActiveSelf);
        Assert.Equal(contact, popup._textEmail!.Value);
        Assert.Equal((1f, true, true), (Group(popup).Alpha, Group(popup).Interactable, Group(popup).BlocksRaycasts));
        Assert.True(f.Game.SettingOpen);
    }

    [Fact]
    public void The_popup_starts_hidden_and_takes_no_presses()
    {
        // Built without Open, because Open would already have pressed the settings button.
        var f = new UpgradesFixture(2, [500]).ToMenu();
        var popup = f.Menu.settingsPopup!;
        Assert.False(popup.IsShown);
        Assert.Equal((0f, false, false), (Group(popup).Alpha, Group(popup).Interactable, Group(popup).BlocksRaycasts));
    }

    [Fact]
    public void Opening_changes_no_setting_and_the_switches_then_store_what_the_player_sets()
    {
        // Gives the switches three starting points: music stored as off, vibration stored as on,
        // and sound not set by the test, which must show as on.
        var f = new UpgradesFixture(2, [500], prefs: p =>
        {
            p.SetInt(PlayerPrefKeys.IsMusicEnabled, 0);
            p.SetInt(PlayerPrefKeys.IsVibrationEnabled, 1);
        }).ToMenu();
        string[] keys = [PlayerPrefKeys.IsMusicEnabled, PlayerPrefKeys.IsSoundEnabled, PlayerPrefKeys.IsVibrationEnabled];
        // HasKey is recorded beside the value so that a key written during opening shows up even
        // if its value looks harmless; -1 stands for a key that is absent. The same list is taken
        // again after opening and must be equal.
        var before = keys.Select(k => (f.Prefs.HasKey(k), f.Prefs.GetInt(k, -1))).ToList();
        var popup = f.Menu.settingsPopup!;
        f.Menu.settingsButton!.Press();
        Assert.False(popup.musicToggle!.IsOn);
        Assert.True(popup.voiceToggle!.IsOn);
        Assert.True(popup.vibrationToggle!.IsOn);
        Assert.Equal(before, keys.Select(k => (f.Prefs.HasKey(k), f.Prefs.GetInt(k, -1))).ToList());

        // Each switch is moved away from the position it opened in, so every assertion below
        // depends on a real change being stored.
        popup.voiceToggle.IsOn = false;
        popup.musicToggle.IsOn = true;
        popup.vibrationToggle.IsOn = false;
        Assert.False(f.Game.IsSoundEnabled);
        Assert.True(f.Game.IsMusicEnabled);
        Assert.False(f.Game.IsVibrationEnabled);

        // Hidden, a switch that moves stores nothing.
        popup.CloseButtonClicked();
        // Sound was stored as off above. The switch now moves to on while the popup is hidden, and
        // the stored value must stay off.
        popup.voiceToggle.IsOn = true;
        Assert.False(f.Game.IsSoundEnabled);
    }

    [Fact]
    public void Closing_hides_it_raises_the_event_and_the_menu_takes_back_its_offers()
    {
        var (f, popup) = Open();
        var hidden = 0;
        // Added beside the menu's own handler, so the test sees the event while the menu still
        // reacts to it.
        popup.OnSettingsHided += () => hidden++;
        popup.closeButton!.Press();
        Assert.Equal(1, hidden);
        Assert.False(popup.IsShown);
        Assert.Equal((0f, false, false), (Group(popup).Alpha, Group(popup).Interactable, Group(popup).BlocksRaycasts));
        Assert.False(f.Game.SettingOpen);

        // The menu no longer listens: a second hide reaches only the test's handler.
        popup.Hide();
        // Hide raises its event even when the popup is already hidden, hence a second count.
        Assert.Equal(2, hidden);
        Assert.False(f.Game.SettingOpen);
    }

    [Fact]
    public void The_tools_button_raises_the_tools_event()
    {
        // Uses the test channel because the tools button is active there.
        var (_, popup) = Open("test");
        var opened = 0;
        popup.OnOpenTOols += () => opened++;
        popup.toolsbtn!.Press();
        Assert.Equal(1, opened);
    }

    [Fact]
    public void The_pages_open_in_the_game_with_their_log_lines_and_scroll_within_their_text()
    {
        var (f, popup) = Open("test");
        // Capturing starts after the popup is open, so the log holds just what the pages and
        // buttons write.
        using var log = Log.Capture();
        popup.yszc!.Press();
        var page = popup.privacyPolicyPanel!;
        Assert.True(page.IsShown);
        Assert.Equal("隐私政策", page.titleText!.Value);
        Assert.StartsWith("隐私政策", page.bodyText!.Value, StringComparison.Ordinal);
        Assert.True(page.Lines.Count > page.visibleLines, "the shipped page is longer than one screen");
        // Scrolling down moves by one line less than a screenful, so the last line read stays
        // visible as the first. With 20 visible lines, FirstLine would go from 0 to 19.
        page.ScrollDown();
        Assert.Equal(page.visibleLines - 1, page.FirstLine);
        // A target beyond the end is held at the last full screen: 50 lines with 20 visible would
        // stop at 30. The down button then has nowhere to go and is disabled. A negative target is
        // held at 0 in the same way.
        page.ScrollTo(10_000);
        Assert.Equal(page.Lines.Count - page.visibleLines, page.FirstLine);
        Assert.False(page.downButton!.Interactable);
        page.ScrollTo(-5);
        Assert.Equal(0, page.FirstLine);
        // The page takes the screen from the native ad, which comes back when it closes.
        Assert.False(AD.isLoadMsgOpened);
        page.closeButton!.Press();
        Assert.False(page.IsShown);
        Assert.True(AD.isLoadMsgOpened);

        popup.yhxy!.Press();
        Assert.True(popup.userAgreementPanel!.IsShown);
        Assert.Equal("用户协议", popup.userAgreementPanel.titleText!.Value);
        popup.moregame!.Press();
        // These are the messages of level Info, in spite of the variable's name.
        var errors = log.Messages(LogLevel.Info);
        Assert.Contains("隐私政策按钮响应事件", errors);
        Assert.Contains("用户协议按钮响应事件", errors);
        Assert.Contains("更多精彩", errors);
        // Every page's line fits its width.
        var measurer = UISystem.Of(f.Test.Scene).TextMeasurer;
        // The limit is the text box's width times WidthMargin, with 0.01 for rounding. The line
        // itself is the failure message, so a line that is too wide can be read in the result.
        Assert.All(page.Lines, l => Assert.True(measurer.MeasureWidth(l, page.bodyText.FontSize) <= page.bodyText.RectTransform.SizeDelta.X * TextPanel.WidthMargin + 0.01f, l));
    }

    [Fact]
    public void The_terms_of_use_open_in_the_browser_and_only_https_addresses_are_opened()
    {
        var (f, popup) = Open();
        var browser = f.Test.Scene.GetFeature<SystemBrowser>();
        var opened = new List<string>();
        // Replaces what would launch the browser, so an accepted address is only recorded in the
        // list.
        browser.Opener = opened.Add;
        popup.termsOfUseButton!.Press();
        Assert.Equal(["https://www.example.com/betrunner/terms-of-use"], opened);

        using var log = Log.Capture();
        // Plain http, a local file, a script and an empty text: each must log one refusal and
        // leave the list of opened addresses at its single entry.
        foreach (var bad in new[] { "http://example.com/", "file:///etc/passwd", "javascript:alert(1)", "" })
        {
            popup.termsOfUseUrl = bad;
            popup.TermsOfUseButtonClicked();
        }

        Assert.Single(opened);
        Assert.Equal(4, log.Messages(LogLevel.Error).Count(m => m.StartsWith(SystemBrowser.LogPrefix + "refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void More_games_lists_the_ad_services_advertisers()
    {
        var (f, popup) = Open("test");
        popup.moregame!.Press();
        var page = popup.moreGamesPanel!;
        Assert.True(page.IsShown);
        // The expected lines come from the service's own content, so the test holds when the
        // advertisers change. Numbering starts at 1 while the index starts at 0.
        var advertisers = f.Test.Scene.FindObjectOfType<Game.Ads.DesktopAdService>()!.content.advertisers;
        Assert.Equal(advertisers.Select((a, i) => $"{i + 1}. {a.Title}"), page.Lines);
        // Closing the settings must also close a page opened from them.
        popup.CloseButtonClicked();
        Assert.False(page.IsShown);
    }

    [Fact]
    public void The_privacy_settings_open_as_a_page()
    {
        var (_, popup) = Open();
        popup.privacySettingsButton!.Press();
        Assert.True(popup.privacySettingsPanel!.IsShown);
        Assert.Equal("隐私设置", popup.privacySettingsPanel.titleText!.Value);
    }

    [Fact]
    public void The_popup_leaves_the_bottom_of_the_screen_free_for_the_native_ad()
    {
        var (f, popup) = Open("test");
        var screen = f.Test.Scene.Screen;
        var elements = UISystem.Of(f.Test.Scene).CollectElements();
        // Collects the controls drawn under the popup. Requiring at least nine keeps the check
        // below from passing on a popup that drew next to nothing.
        var controls = elements.Where(e => e.Graphic.GetComponent<Selectable>() is not null && e.Graphic.Transform.IsChildOf(popup.Transform)).ToList();
        Assert.True(controls.Count >= 9);
        // The 4:3 native panel the popup opens, in pixels from the top; the elements' rectangles are from the bottom.
        Assert.True(AD.isLoadMsgOpened);
        var ad = AD.LoadMsgRect(screen.Width, screen.Height, 1, true, true)!.Value;
        // Turns a distance from the top into a height from the bottom: on a screen 1920 high, an
        // ad that starts 1110 down has its top at 810.
        var adTop = screen.Height - ad.Y;
        // The backdrop and the elements named Glyphs are left out. Everything else drawn under the
        // popup must have its lower edge at or above the ad's top.
        var contents = elements.Where(e => e.Graphic.Transform.IsChildOf(popup.Transform) && e.Graphic.GameObject.Name is not ("Backdrop" or "Glyphs")).ToList();
        Assert.All(contents, c => Assert.True(c.ScreenRect.Y >= adTop, $"{c.Graphic.GameObject.Name} at {c.ScreenRect.Y}, the ad's top at {adTop}"));
    }

    /// <summary>
    /// Each row is a publisher.json and a part of the message it must cause: an http address, an
    /// address without a scheme, and no address at all.
    /// </summary>
    public static TheoryData<string, string> BrokenPublishing() => new()
    {
        { """{"projectId":"1","testProjectIds":[],"termsOfUseUrl":"http://example.com/terms"}""", "\"termsOfUseUrl\" is \"http://example.com/terms\"; it must be an https address" },
        { """{"projectId":"1","testProjectIds":[],"termsOfUseUrl":"example.com"}""", "\"termsOfUseUrl\" is \"example.com\"" },
        { """{"projectId":"1","testProjectIds":[]}""", "termsOfUseUrl" },
    };

    [Theory]
    [MemberData(nameof(BrokenPublishing))]
    public void A_terms_of_use_address_that_is_not_https_stops_the_start(string json, string expected)
    {
        using var content = new TempContent();
        // The written file takes the place of the shipped one for whatever is read through
        // content.Loader, so the test must hand that loader to the scene.
        content.Write("Publishing/publisher.json", json);
        var t = new TestScene(resources: content.Loader);
        var e = Assert.Throws<DataFormatException>(() => GameApp.BuildScene(t.Scene, new GameStartOptions()));
        Assert.StartsWith("Publishing/publisher.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Texts/privacy_policy.txt")]
    [InlineData("Texts/user_agreement.txt")]
    public void A_missing_or_empty_page_text_stops_the_start_naming_the_file(string file)
    {
        using var content = new TempContent();
        // Blanks and a line break count as empty, so a page of white space is refused like one
        // with no text.
        content.Write(file, "  \n");
        var e = Assert.Throws<DataFormatException>(() => GameApp.BuildScene(new TestScene(resources: content.Loader).Scene, new GameStartOptions()));
        Assert.Equal(file + ": the page is empty", e.Message);
        content.Delete(file);
        // The exception's type is left open for a missing file. Its message is searched for the
        // path without the extension, such as Texts/privacy_policy.
        var missing = Assert.ThrowsAny<Exception>(() => GameApp.BuildScene(new TestScene(resources: content.Loader).Scene, new GameStartOptions()));
        Assert.Contains(Path.ChangeExtension(file, null), missing.Message, StringComparison.Ordinal);
    }
}
