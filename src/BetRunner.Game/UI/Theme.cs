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

    /// <summary>A button's label height as a share of the button's height.</summary>
    public const float ButtonLabelShare = 0.42f;

    // The 3D world's roles: gates, bills, world labels and the scenery (the runner's own colours,
    // face included, are its model's designer data in Runner/runner.json).

    /// <summary>A gate half that helps the pile (add, multiply): green-blue glass with a glow around it.</summary>
    public static readonly Color GateGood = new(0.05f, 0.74f, 0.70f, 0.62f);
    public static readonly Color GateGoodGlow = new(0.45f, 1f, 0.86f, 0.3f);

    /// <summary>A gate half that hurts the pile (subtract, divide): red glass, no glow.</summary>
    public static readonly Color GateBad = new(0.92f, 0.16f, 0.2f, 0.62f);

    /// <summary>The posts and bars that hold the world's signs: gate frames, flag poles.</summary>
    public static readonly Color Frame = Color.FromHex("#E9ECEF");

    /// <summary>The rim around world labels (gate numbers, pile changes), so they read over the sky and the road.</summary>
    public static readonly Color WorldLabelOutline = new(0.04f, 0.06f, 0.12f, 0.9f);

    /// <summary>A rim's width as a share of the letter height.</summary>
    public const float WorldLabelOutlineShare = 0.07f;

    /// <summary>The pile change popping over a hand: gains and losses.</summary>
    public static readonly Color PileGain = Color.FromHex("#8CE99A");
    public static readonly Color PileLoss = Color.FromHex("#FF6B6B");

    /// <summary>A bill's paper, printing and its printed value; the band takes the denomination's colour.</summary>
    public static readonly Color BillPaper = Color.FromHex("#E9F5DB");
    public static readonly Color BillInk = Color.FromHex("#1E3A2B");

    /// <summary>The sky's clouds and the far hills.</summary>
    public static readonly Color Cloud = Color.FromHex("#FDFEFF");
    public static readonly Color HillNear = Color.FromHex("#78BC8A");
    public static readonly Color HillFar = Color.FromHex("#96C9AE");

    /// <summary>The finish's dressing: its flags and the podium under the wheel or the board.</summary>
    public static readonly Color Podium = Color.FromHex("#F1F3F5");
    public static readonly Color PodiumTrim = Gold;
}
