using BetRunner.Engine.Rendering;

namespace BetRunner.Game.UI;

/// <summary>
/// The game's one visual language: every panel, popup and dialog takes its colours, corner radii,
/// text sizes and outlines, surfaces and button looks from here, so no screen invents its own and
/// a change of palette is one edit. Sizes are in the 1080 x 1920 reference screen's pixels.
/// Two families of surfaces: dark glass over the 3D scene (the panels, the HUD), light paper for
/// the dialogs that ask something. A colour is named for its role, not for its hue.
/// </summary>
public static class Theme
{
    // ---- Palette by role. ----

    /// <summary>Money, titles over the scene, the chosen value: the game's warm highlight.</summary>
    public static readonly Color Gold = Color.FromHex("#FFC83D");

    /// <summary>Go, win, confirm: the main action's face.</summary>
    public static readonly Color Good = Color.FromHex("#37B24D");

    /// <summary>Loss, quit, close a mode: the destructive action's face.</summary>
    public static readonly Color Bad = Color.FromHex("#E03131");

    /// <summary>The quiet action (cancel, close, page through).</summary>
    public static readonly Color Neutral = Color.FromHex("#868E96");

    /// <summary>Text on paper, and the dark of the glass.</summary>
    public static readonly Color Ink = Color.FromHex("#101522");

    /// <summary>Secondary text on paper, and the dark buttons that sit on paper.</summary>
    public static readonly Color InkMuted = Color.FromHex("#495057");

    /// <summary>The light card of a dialog.</summary>
    public static readonly Color Paper = Color.FromHex("#F8F9FA");

    /// <summary>A well sunk into paper: a page of text, a read-only field.</summary>
    public static readonly Color PaperSunken = Color.FromHex("#EEF1F4");

    /// <summary>Text on glass and on coloured faces.</summary>
    public static readonly Color TextLight = Color.White;

    /// <summary>Secondary text on glass.</summary>
    public static readonly Color TextMuted = Color.FromHex("#DDE3F0");

    /// <summary>Captions and scale marks on glass (the slider's lowest and highest bet).</summary>
    public static readonly Color TextCaption = Color.FromHex("#CED4DA");

    /// <summary>Amounts of money carried or left over, on glass.</summary>
    public static readonly Color MoneyText = Color.FromHex("#8CE99A");

    /// <summary>The balance's bill icon before the bill in use gives it its colour.</summary>
    public static readonly Color BillIcon = Color.FromHex("#7BC96F");

    /// <summary>Free-with-a-video offers and the premium (rewarded) look.</summary>
    public static readonly Color Accent = Color.FromHex("#9C36B5");

    /// <summary>A reward that is about to be taken (the save-money offer).</summary>
    public static readonly Color Reward = Color.FromHex("#F08C00");

    /// <summary>Warm emphasis: a reward's amount, a countdown, the second upgrade, developer entries.</summary>
    public static readonly Color Warm = Color.FromHex("#E8590C");

    /// <summary>Informational actions (more games, the first upgrade).</summary>
    public static readonly Color Info = Color.FromHex("#1971C2");

    /// <summary>Moving on, within a mode (the city's arrows), and links.</summary>
    public static readonly Color Link = Color.FromHex("#1C7ED6");

    /// <summary>The city's entry button.</summary>
    public static readonly Color City = Color.FromHex("#0CA678");

    /// <summary>The slot machine's entry button.</summary>
    public static readonly Color Slot = Color.FromHex("#E64980");

    /// <summary>The slot machine's pay-table board and its arrows.</summary>
    public static readonly Color SlotBoard = new(0.1f, 0.05f, 0.08f, 0.92f);
    public static readonly Color SlotBoardAccent = Color.FromHex("#7048E8");

    /// <summary>The chat service's own green on its login panel.</summary>
    public static readonly Color Social = Color.FromHex("#07C160");

    // The two hands: the left red/yellow, the right blue, wherever they appear.
    public static readonly Color LeftHand = Color.FromHex("#FFD43B");
    public static readonly Color LeftHandDeep = Color.FromHex("#E03131");
    public static readonly Color RightHand = Color.FromHex("#4DABF7");
    public static readonly Color RightHandDeep = Color.FromHex("#1C7ED6");

    // ---- Surfaces. ----

    /// <summary>The see-through glass card behind a panel's content over the scene.</summary>
    public static readonly Color PanelBackground = new(0.06f, 0.08f, 0.14f, 0.78f);

    /// <summary>A small dark pill over the scene: the HUD's counters, the level badge.</summary>
    public static readonly Color Chip = new(0.04f, 0.05f, 0.1f, 0.55f);

    /// <summary>A darker well inside a coloured face or a chip (a price, a countdown's dial).</summary>
    public static readonly Color Inset = new(0f, 0f, 0f, 0.3f);

    /// <summary>The full-screen dim behind a popup or a finish panel.</summary>
    public static readonly Color Backdrop = new(0.03f, 0.04f, 0.08f, 0.62f);

    /// <summary>The deeper dim behind a page read over everything.</summary>
    public static readonly Color BackdropDeep = new(0.03f, 0.04f, 0.08f, 0.74f);

    /// <summary>The near-black of a full-screen video.</summary>
    public static readonly Color VideoBackdrop = new(0.02f, 0.02f, 0.04f, 0.94f);

    /// <summary>The light shade over the scene in the menu while the opening bet is offered.</summary>
    public static readonly Color MenuShade = new(0.03f, 0.04f, 0.08f, 0.18f);

    /// <summary>The loading screen's solid background.</summary>
    public static readonly Color LoadingBackground = Color.FromHex("#1B2340");

    /// <summary>An empty bar or slider track.</summary>
    public static readonly Color Track = Color.FromHex("#3A4256");

    /// <summary>A switch's track while off, and the light rim of a lock.</summary>
    public static readonly Color SwitchOff = Color.FromHex("#ADB5BD");
    public static readonly Color SwitchTrack = Color.FromHex("#CED4DA");

    /// <summary>An empty place holder (a pay-table cell that takes any symbol, an ad's spot).</summary>
    public static readonly Color Faint = new(1f, 1f, 1f, 0.14f);
    public static readonly Color Placeholder = new(1f, 1f, 1f, 0.3f);

    /// <summary>A picture drawn in its own colours, untinted.</summary>
    public static readonly Color Untinted = Color.White;

    /// <summary>A text that is laid out but never seen (it only asks the font for its characters).</summary>
    public static readonly Color Invisible = new(0f, 0f, 0f, 0f);

    /// <summary>The tint of a disabled control; opaque, so nothing shows through its texts.</summary>
    public static readonly Color DisabledTint = new(0.6f, 0.6f, 0.6f, 1f);

    /// <summary>The rim around outlined text.</summary>
    public static readonly Color OutlineColor = new(0.04f, 0.05f, 0.1f, 0.9f);

    // ---- Corner radii. ----

    /// <summary>A button's corner radius as a share of its height.</summary>
    public const float ButtonRadiusShare = 0.3f;
    public const float PanelRadius = 40f;
    public const float DialogRadius = 48f;
    public const float BarRadius = 28f;
    public const float SmallRadius = 16f;

    // ---- Text sizes and outlines. ----

    /// <summary>A full-screen verdict or a reward's amount.</summary>
    public const float DisplaySize = 130f;
    public const float TitleSize = 120f;

    /// <summary>A mode's title at the top of the screen, under the balance.</summary>
    public const float ScreenTitleSize = 88f;
    public const float HeadingSize = 80f;
    public const float SubheadingSize = 64f;
    public const float LabelSize = 56f;
    public const float BodySize = 54f;
    public const float CaptionSize = 44f;
    public const float SmallSize = 40f;

    /// <summary>The rim of a title or a big label over the scene, as a share of its letter height.</summary>
    public const float TitleOutline = 0.07f;

    /// <summary>The thinner rim of a label on a coloured face or a chip.</summary>
    public const float LabelOutline = 0.05f;

    /// <summary>A button's label height as a share of the button's height.</summary>
    public const float ButtonLabelShare = 0.42f;

    // ---- Motion, in real seconds. ----

    public const float PanelEnterSeconds = 0.25f;
    public const float PanelLeaveSeconds = 0.2f;

    /// <summary>The size a panel grows in from, and shrinks out to, as a share of its own.</summary>
    public const float PanelEnterScale = 0.9f;
    public const float PanelLeaveScale = 0.95f;

    /// <summary>The size a button is drawn at while held down.</summary>
    public const float ButtonPressedScale = 0.92f;

    /// <summary>How much bigger the HUD's counter jumps when money lands in it, and how long it bounces.</summary>
    public const float CounterBounceScale = 0.22f;
    public const float CounterBounceSeconds = 0.45f;

    // ---- Styles. ----

    /// <summary>A surface's fill and corner radius (a negative radius rounds the ends fully, a pill).</summary>
    public readonly record struct Surface(Color Fill, float Radius);

    public static readonly Surface GlassPanel = new(PanelBackground, PanelRadius);
    public static readonly Surface DialogCard = new(Paper, DialogRadius);
    public static readonly Surface HudChip = new(Chip, -1f);
    public static readonly Surface InsetWell = new(Inset, -1f);
    public static readonly Surface Page = new(PaperSunken, 24f);

    /// <summary>A text's size, colour and rim.</summary>
    public readonly record struct TextStyle(float Size, Color Color, float Outline, bool Shadow);

    /// <summary>A screen's title over the scene.</summary>
    public static readonly TextStyle Title = new(ScreenTitleSize, Gold, TitleOutline, true);

    /// <summary>A big number or word over the scene (a counter, a prompt, the level).</summary>
    public static readonly TextStyle BigLabel = new(SubheadingSize, TextLight, TitleOutline, false);

    /// <summary>A heading on paper.</summary>
    public static readonly TextStyle DialogHeading = new(SubheadingSize, Ink, 0f, false);

    /// <summary>Body text on paper.</summary>
    public static readonly TextStyle DialogBody = new(BodySize, InkMuted, 0f, false);

    /// <summary>Body text on glass.</summary>
    public static readonly TextStyle GlassBody = new(BodySize, TextLight, 0f, true);

    /// <summary>A caption on glass.</summary>
    public static readonly TextStyle GlassCaption = new(SmallSize, TextCaption, 0f, false);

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
