/*
 * Lays out the demo's interface in code and joins its controls with closures: the press count and
 * the widget references live in Build's locals, which its handlers capture. Build creates the
 * elements, takes the widget row from BuildWidgetRow, subscribes the handlers and only then gives
 * the slider its first value. Slider changes and button presses both end in Refresh, which writes
 * the texts, the fills and the spinner speeds. ScriptedPointer wraps a real input source and finds
 * the slider and the button by object name, so its script acts only in a scene that holds both.
 */
using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Audio;
using BetRunner.Engine.Input;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace BetRunner.Game.Demo;

/// <summary>
/// The interface part of the demo: a bottom panel with a slider that sets the boxes' spin speed
/// and a button that counts its presses, a toggle, a radial clock, a bar filled by the slider,
/// and a label on a world-space canvas above the road. The button clicks and the toggle beeps
/// through a generated tone.
/// </summary>
public static class UiDemo
{
    public static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("Demo Canvas").AddComponent<Canvas>();

        // Anchor and pivot are both the bottom centre, so the panel covers heights 60 to 620 of
        // the canvas. The widget row starts at 640, which leaves a gap of 20; move the two
        // together.
        var panel = Element(scene, "Bottom Panel", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(980, 560));
        var panelImage = panel.GameObject.AddComponent<Image>();
        panelImage.Color = new Color(0.08f, 0.1f, 0.16f, 0.78f);
        panelImage.Sprite = Sprite.RoundedRectangle(48f);

        // Left empty here because the Refresh at the end of Build writes the first text.
        var valueText = AddText(scene, "Speed Text", panel.Transform, new Vector2(40f, 210f), new Vector2(820, 80), 56f, "");
        var coin = Element(scene, "Coin", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-390f, 210f), new Vector2(80, 80));
        coin.GameObject.AddComponent<Image>().Sprite = new Sprite("Coin", SpriteShape.Circle, texturePath: "Demo/coin.png");

        // Slider: track, fill and handle.
        var track = Element(scene, "Speed Slider", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 90), new Vector2(820, 44));
        var slider = BetRunner.Game.UI.SliderBuilder.Build(scene, track, Color.FromHex("#FFC83D"), new Vector2(84, 40), 44f);

        // Button with a label and a press counter.
        var buttonRect = Element(scene, "Start Button", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-130, -120), new Vector2(520, 150));
        var buttonImage = buttonRect.GameObject.AddComponent<Image>();
        buttonImage.Color = Color.FromHex("#37B24D");
        buttonImage.Sprite = Sprite.RoundedRectangle(40f);
        var button = buttonRect.GameObject.AddComponent<Button>();
        var label = AddText(scene, "Label", buttonRect.Transform, Vector2.Zero, new Vector2(500, 140), 64f, "开始游戏");
        label.Shadow = true;

        // Toggle that locks the button.
        var toggleRect = Element(scene, "Lock Toggle", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300, -120), new Vector2(120, 120));
        var toggleImage = toggleRect.GameObject.AddComponent<Image>();
        toggleImage.Color = Color.FromHex("#E9ECEF");
        toggleImage.Sprite = Sprite.RoundedRectangle(24f);
        var toggle = toggleRect.GameObject.AddComponent<Toggle>();
        var check = Element(scene, "Checkmark", toggleRect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70));
        var checkImage = check.GameObject.AddComponent<Image>();
        checkImage.Color = Color.FromHex("#E03131");
        checkImage.Sprite = Sprite.Circle;
        toggle.Checkmark = checkImage;

        // A radial clock and a bar at the top right, both showing the slider.
        var clock = Element(scene, "Clock", canvas.Transform, Vector2.One, Vector2.One, new Vector2(-60, -300), new Vector2(170, 170));
        var clockBack = clock.GameObject.AddComponent<Image>();
        clockBack.Sprite = Sprite.Circle;
        clockBack.Color = new Color(0f, 0f, 0f, 0.45f);
        var clockFillRect = Element(scene, "Clock Fill", clock.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        var clockFill = clockFillRect.GameObject.AddComponent<Image>();
        clockFill.Sprite = Sprite.Circle;
        clockFill.Color = Color.FromHex("#4DABF7");
        clockFill.FillMethod = FillMethod.Radial360;
        clockFill.FillOrigin = 2;

        // World-space label over the glass pane.
        var sign = scene.CreateObject("Sign");
        sign.Transform.Position = new Vector3(0f, 2.2f, 11f);
        var signCanvas = sign.AddComponent<Canvas>();
        signCanvas.RenderMode = CanvasRenderMode.WorldSpace;
        // At 0.01 metres a unit, the 360 by 90 canvas becomes a sign 3.6 metres wide and 0.9 high.
        // Sizes and the font size below stay in canvas units.
        signCanvas.MetresPerUnit = 0.01f;
        signCanvas.RectTransform.SizeDelta = new Vector2(360, 90);
        var signBack = RectTransform.Create(scene, "Sign Back", sign.Transform);
        signBack.Stretch();
        var signImage = signBack.GameObject.AddComponent<Image>();
        signImage.Color = new Color(0.1f, 0.1f, 0.1f, 0.6f);
        signImage.Sprite = Sprite.RoundedRectangle(20f);
        var signText = AddText(scene, "Sign Text", sign.Transform, Vector2.Zero, new Vector2(340, 80), 54f, "下注 x2");
        signText.Color = Color.FromHex("#FFE45C");

        var audio = scene.CreateObject("Demo Audio");
        audio.AddComponent<AudioListener>();
        var sound = audio.AddComponent<AudioSource>();
        // Both clips are generated once here and captured by the handlers, so a press or a toggle
        // only plays an existing clip.
        var click = AudioClip.Tone("click", 880f, 0.08f, 0.4f, Waveform.Triangle);
        var beep = AudioClip.Tone("beep", 523.25f, 0.2f, 0.3f);

        // The row has to exist before the first Refresh, which writes to its bar and its upgrade
        // button.
        var (unlock, upgrade, confetti) = BuildWidgetRow(scene, canvas.Transform);
        // Captured by Refresh and the click handler, so both see the same count; each call of
        // Build starts its own at zero.
        var presses = 0;
        void Refresh(float value)
        {
            // The bar is told not to jump and moves by the timed fill set up in BuildWidgetRow,
            // while the clock below takes the value at once.
            unlock.SetFill(value, instant: false);
            // The cast drops the fraction: a value of 0.5 gives 100 + 450 = 550.
            upgrade.SetCurrency(100 + (int)(value * 900f));
            // Spinners are looked up on each refresh, so boxes added after Build follow from the
            // next change on. Every spinner found gets the same speed, replacing one it was built
            // with; 0.5 gives 20 + 150 = 170 degrees a second.
            foreach (var spinner in scene.FindObjectsOfType<Spinner>()) spinner.DegreesPerSecond = 20f + 300f * value;
            clockFill.FillAmount = value;
            valueText.Value = string.Create(CultureInfo.InvariantCulture, $"速度 {value * 100f:0}%  按下 {presses} 次");
        }

        slider.OnValueChanged += Refresh;
        button.OnClick += () =>
        {
            // Counted before Refresh runs, so the text already includes this press.
            presses++;
            sound.PlayOneShot(click);
            // Stopping first makes a press during a running burst start it over.
            confetti.Stop();
            confetti.Play();
            // A press leaves the slider where it is, so the new count reaches the text only
            // through this call.
            Refresh(slider.Value);
        };
        toggle.OnValueChanged += on =>
        {
            // The toggle means locked, hence the negation: on disables both the start button and
            // the upgrade button.
            button.Interactable = !on;
            upgrade.SetEnabled(!on);
            sound.PlayOneShot(beep);
        };
        // Set after the handlers are attached. The direct Refresh fills the texts and fills
        // whether or not the assignment raises a change; a second run with the same value only
        // writes the same state again.
        slider.Value = 0.35f;
        Refresh(slider.Value);
    }

    /// <summary>The widget row at the top: an unlock bar that follows the slider, an upgrade button, confetti on a press.</summary>
    private static (WidgetLibrary.UnlockProgressWidget, WidgetLibrary.UpgradeButton, WidgetLibrary.UIParticleEffect) BuildWidgetRow(Scene scene, Transform parent)
    {
        // Anchored to the bottom centre like the panel, and as wide, so it sits directly above it
        // at heights 640 to 860.
        var row = Element(scene, "Widget Row", parent, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 640), new Vector2(980, 220));
        var rowImage = row.GameObject.AddComponent<Image>();
        rowImage.Color = new Color(0.08f, 0.1f, 0.16f, 0.78f);
        rowImage.Sprite = Sprite.RoundedRectangle(40f);

        var barBack = Element(scene, "Unlock Bar", row.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(480, 56));
        var back = barBack.GameObject.AddComponent<Image>();
        back.Color = Color.FromHex("#3A4256");
        back.Sprite = Sprite.RoundedRectangle(28f);
        var fillRect = RectTransform.Create(scene, "Unlock Fill", barBack.Transform);
        // The inset of 6 units on each side goes with the corner radii: 28 for the back less 6 is
        // the fill's 22, so the rim keeps an even width round the ends.
        fillRect.Stretch(6f);
        var fill = fillRect.GameObject.AddComponent<Image>();
        fill.Color = Color.FromHex("#51CF66");
        fill.Sprite = Sprite.RoundedRectangle(22f);
        var percent = AddText(scene, "Unlock Text", barBack.Transform, Vector2.Zero, new Vector2(460, 50), 36f, "");
        var unlock = barBack.GameObject.AddComponent<WidgetLibrary.UnlockProgressWidget>();
        unlock.fillImage = fill;
        unlock.background = back;
        unlock.progressText = percent;
        unlock.useTimedFill = true;
        unlock.timedFillSpeed = 0.8f;

        var upgradeRect = Element(scene, "Upgrade Button", row.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(270, 0), new Vector2(320, 190));
        var upgradeImage = upgradeRect.GameObject.AddComponent<Image>();
        upgradeImage.Color = Color.FromHex("#F59F00");
        upgradeImage.Sprite = Sprite.RoundedRectangle(36f);
        var upgradeButton = upgradeRect.GameObject.AddComponent<Button>();
        var title = AddText(scene, "Title", upgradeRect.Transform, new Vector2(0f, 45f), new Vector2(300, 70), 44f, "");
        var price = AddText(scene, "Price", upgradeRect.Transform, new Vector2(20f, -40f), new Vector2(220, 70), 48f, "");
        var coinRect = Element(scene, "Price Icon", upgradeRect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-100f, -40f), new Vector2(50, 50));
        var coinIcon = coinRect.GameObject.AddComponent<Image>();
        coinIcon.Sprite = Sprite.Circle;
        coinIcon.Color = Color.FromHex("#FFE066");
        var upgrade = upgradeRect.GameObject.AddComponent<WidgetLibrary.UpgradeButton>();
        // The widget reaches its parts through these fields, so they are assigned before
        // SetTitleText, and before Build's handlers call SetCurrency and SetEnabled.
        upgrade.button = upgradeButton;
        upgrade.titleText = title;
        upgrade.currencyText = price;
        upgrade.currencyIconImage = coinIcon;
        upgrade.SetTitleText("结算收益");

        var confettiObject = scene.CreateObject("UI Confetti", row.Transform);
        // Position rather than LocalPosition: the burst is placed in the 3D scene, although its
        // object is a child of a canvas element.
        confettiObject.Transform.Position = new Vector3(0f, 3.5f, 8f);
        var particles = confettiObject.AddComponent<BetRunner.Engine.Particles.ParticleSystem>();
        // The cap leaves room for the rate: 60 particles a second living at most 1.2 seconds come
        // to about 72 alive at once, even if presses keep restarting the burst.
        particles.MaxParticles = 80;
        particles.EmissionRate = 60f;
        particles.StartLifetime = new BetRunner.Engine.Particles.FloatRange(0.6f, 1.2f);
        particles.StartSpeed = new BetRunner.Engine.Particles.FloatRange(2f, 4f);
        particles.StartSize = new BetRunner.Engine.Particles.FloatRange(0.06f, 0.12f);
        particles.StartColor = Color.FromHex("#FFE45C");
        particles.StartColorAlternative = Color.FromHex("#FF5CC8");
        particles.GravityModifier = 0.6f;
        var confetti = row.GameObject.AddComponent<WidgetLibrary.UIParticleEffect>();
        // At 60 particles a second, one burst emits about 48.
        confetti.playDuration = 0.8f;
        return (unlock, upgrade, confetti);
    }

    /// <summary>
    /// A pointer that drives the demo by itself, for screenshots: over frames 10 to 30 it drags the
    /// slider from a tenth to four fifths, clicks the button on frames 35 and 40, and from frame 50
    /// holds the button down. The keyboard and every other frame come from <paramref name="real"/>.
    /// </summary>
    public static IInputSource ScriptedPointer(Scene scene, IInputSource real) => new PointerScript(scene, real);

    private sealed class PointerScript(Scene scene, IInputSource real) : IInputSource
    {
        /// <summary>
        /// Counts calls of Sample, so the first call is frame 1. It advances even while the slider
        /// or the button is missing; an interface built late joins the script part-way.
        /// </summary>
        private int _frame;

        public void Sample(InputFrame frame)
        {
            // The real source fills the frame first, and the script then overwrites only the
            // pointer fields. The other way round, the real pointer would undo the script.
            real.Sample(frame);
            _frame++;
            // These names must match the ones Build gives its elements; if either is not found,
            // the frame stays as the real source left it.
            var sliderRect = scene.Find("Speed Slider")?.GetComponent<RectTransform>();
            var buttonRect = scene.Find("Start Button")?.GetComponent<RectTransform>();
            if (sliderRect is null || buttonRect is null) return;
            // The drag keeps 22 units clear at each end of the track: a width of 820 leaves 776 to
            // travel.
            var slideStart = sliderRect.Rect.X + 22f;
            var slideLength = sliderRect.Rect.Width - 44f;

            switch (_frame)
            {
                case >= 10 and <= 30:
                    // Linear over 20 steps: frame 10 gives 0.1, frame 20 gives 0.45 and frame 30
                    // gives 0.8. Pressed is true only on frame 10, while held stays true for the
                    // whole drag.
                    var t = 0.1f + 0.7f * (_frame - 10) / 20f;
                    Drive(frame, sliderRect, new Vector2(slideStart + slideLength * t, sliderRect.Rect.Center.Y), held: true, pressed: _frame == 10);
                    break;
                case 31:
                    // Releases at 0.8, where frame 30 ended, so that lifting does not move the
                    // slider.
                    Drive(frame, sliderRect, new Vector2(slideStart + slideLength * 0.8f, sliderRect.Rect.Center.Y), held: false, pressed: false, released: true);
                    break;
                case 35 or 40 or >= 50:
                    // Frames 35 and 40 are each released one frame later, making two clicks. From
                    // 50 on there is no release, so the button stays down. Frames between the
                    // cases keep the real pointer.
                    Drive(frame, buttonRect, buttonRect.Rect.Center, held: true, pressed: _frame is 35 or 40 or 50);
                    break;
                case 36 or 41:
                    Drive(frame, buttonRect, buttonRect.Rect.Center, held: false, pressed: false, released: true);
                    break;
            }
        }

        private static void Drive(InputFrame frame, RectTransform on, Vector2 canvasPoint, bool held, bool pressed, bool released = false)
        {
            // Takes a point in canvas units and maps it to the screen. Without a canvas or a
            // mapping nothing is written, and the real pointer stands for that frame.
            if (on.Canvas is not { } canvas || !canvas.TryGetScreenMapping(out var map, out _)) return;
            frame.PointerPosition = map.Apply(canvasPoint);
            frame.PointerHeld = held;
            frame.PointerPressed = pressed;
            frame.PointerReleased = released;
        }
    }

    private static RectTransform Element(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(scene, name, parent);
        // One anchor point and a fixed size: position is the offset of the element's pivot from
        // that anchor. The clock, with both at the top right and (-60, -300), ends 60 units from
        // the right edge and 300 below the top.
        rt.SetAnchor(anchor, pivot, position, size);
        return rt;
    }

    private static Text AddText(Scene scene, string name, Transform parent, Vector2 position, Vector2 size, float fontSize, string value)
    {
        // Anchor and pivot are both the centre, so position counts from the middle of the parent
        // and zero centres the text.
        var rt = Element(scene, name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        var text = rt.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Value = value;
        return text;
    }
}
