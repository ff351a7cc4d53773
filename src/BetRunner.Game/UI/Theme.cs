using BetRunner.Engine.Rendering;

namespace BetRunner.Game.UI;

/// <summary>
/// The game's one visual language: every panel, popup and world label takes its colours, corner
/// radii and text sizes from here, so no screen invents its own and a change of palette is one edit.
/// Sizes are in the 1080 x 1920 reference screen's pixels.
/// </summary>
public static class Theme
{
    // Palette by role. The left hand is red/yellow, the right blue, everywhere they appear.
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color Good = Color.FromHex("#37B24D");
    public static readonly Color Bad = Color.FromHex("#E03131");
    public static readonly Color Neutral = Color.FromHex("#868E96");
    public static readonly Color Ink = Color.FromHex("#101522");
    public static readonly Color Paper = Color.FromHex("#F8F9FA");
    public static readonly Color TextLight = Color.White;
    public static readonly Color TextMuted = Color.FromHex("#DDE3F0");
    public static readonly Color Accent = Color.FromHex("#9C36B5");
    public static readonly Color Reward = Color.FromHex("#F08C00");
    public static readonly Color Link = Color.FromHex("#1C7ED6");

    public static readonly Color LeftHand = Color.FromHex("#FFD43B");
    public static readonly Color LeftHandDeep = Color.FromHex("#E03131");
    public static readonly Color RightHand = Color.FromHex("#4DABF7");

    /// <summary>The see-through card behind a panel's content.</summary>
    public static readonly Color PanelBackground = new(0.06f, 0.08f, 0.14f, 0.78f);

    /// <summary>The full-screen dim behind a popup or a finish panel.</summary>
    public static readonly Color Backdrop = new(0.03f, 0.04f, 0.08f, 0.62f);

    /// <summary>The loading screen's solid background.</summary>
    public static readonly Color LoadingBackground = Color.FromHex("#1B2340");

    /// <summary>An empty bar or slider track.</summary>
    public static readonly Color Track = Color.FromHex("#3A4256");

    // Corner radii, as a share of the element's height where a button's shape follows its size.
    public const float ButtonRadiusShare = 0.3f;
    public const float PanelRadius = 40f;
    public const float BarRadius = 28f;

    // Text sizes.
    public const float TitleSize = 120f;
    public const float HeadingSize = 80f;
    public const float BodySize = 54f;
    public const float SmallSize = 40f;

    // Motion, in real seconds.
    public const float PanelEnterSeconds = 0.25f;
    public const float PanelLeaveSeconds = 0.2f;

    /// <summary>The size a panel grows in from, and shrinks out to, as a share of its own.</summary>
    public const float PanelEnterScale = 0.9f;
    public const float PanelLeaveScale = 0.95f;

    /// <summary>A button's label height as a share of the button's height.</summary>
    public const float ButtonLabelShare = 0.42f;
}
