using System.Numerics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the play area, scaled from a reference resolution.</summary>
    ScreenSpace = 0,

    /// <summary>A flat panel at its object's position in the world, always facing the main camera.</summary>
    WorldSpace = 1,
}

/// <summary>
/// The root of a user-interface tree. Screen-space canvases have the reference resolution's
/// proportions scaled to the play area: the scale factor blends (logarithmically) between matching
/// the width (<see cref="MatchWidthOrHeight"/> 0) and matching the height (1). World-space canvases
/// take their size in canvas units from their <see cref="RectTransform.SizeDelta"/>; their pivot
/// sits at the object's position and <see cref="MetresPerUnit"/> gives their size in the world.
/// A canvas that is switched off hides its tree and takes no input; a canvas below another canvas
/// only groups its elements and is drawn in its parent's order.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    private UISystem? _system;
    private RectTransform? _rect;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    /// <summary>Screen-space canvases draw in increasing sort order; higher ones are on top and hit first.</summary>
    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>0 matches the width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>World-space canvases: metres per canvas unit.</summary>
    public float MetresPerUnit { get; set; } = 0.01f;

    /// <summary>
    /// World-space canvases: the camera that shows this canvas. While set, the canvas is mapped
    /// through it and is drawn and takes presses only while that camera is switched on; unset, the
    /// main camera shows it.
    /// </summary>
    public Camera? WorldCamera { get; set; }

    public RectTransform RectTransform => _rect ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    private bool _drawnWhileOff;

    /// <summary>
    /// While set, a root canvas that is switched off is still drawn with its tree, but is never hit
    /// and never receives a press: a panel that leaves with motion sets it for the length of its
    /// leave and clears it at the end. It changes nothing while the canvas is on.
    /// </summary>
    public bool DrawnWhileOff
    {
        get => _drawnWhileOff;
        set
        {
            if (_drawnWhileOff == value) return;
            _drawnWhileOff = value;
            if (IsActiveAndEnabled || IsDestroyed || GameObjectOrNull is null) return;
            _system ??= Scene.GetFeature<UISystem>();
            if (value) _system.AddCanvas(this);
            else _system.RemoveCanvas(this);
        }
    }

    /// <summary>
    /// A screen-space root canvas's own local scale (x and y) scales its whole tree about the
    /// middle of the screen, for panels that grow in and shrink out; other canvases ignore it.
    /// </summary>
    internal UIMapping RootScaleMapping()
    {
        if (RenderMode != CanvasRenderMode.ScreenSpace) return UIMapping.Identity;
        var scale = Transform.LocalScale;
        if (scale.X == 1f && scale.Y == 1f) return UIMapping.Identity;
        var s = new Vector2(scale.X, scale.Y);
        var centre = RootRect.Center;
        return new UIMapping(s, centre - centre * s);
    }

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Screen-space: play-area pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Scene.Screen;
            return ScreenScaleFactor(screen.Width, screen.Height, ReferenceResolution, MatchWidthOrHeight);
        }
    }

    /// <summary>The canvas's own rectangle in canvas units, origin at its bottom-left corner.</summary>
    public Rect RootRect
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace)
            {
                var size = RectTransform.SizeDelta;
                return new Rect(0f, 0f, size.X, size.Y);
            }

            var screen = Scene.Screen;
            var k = ScaleFactor;
            return k <= 0f ? new Rect(0, 0, ReferenceResolution.X, ReferenceResolution.Y) : new Rect(0f, 0f, screen.Width / k, screen.Height / k);
        }
    }

    /// <summary>
    /// The mapping from canvas units to play-area pixels (bottom-left origin) and the depth in front
    /// of the camera (0 for screen space). False when a world-space canvas has no camera or lies
    /// behind it.
    /// </summary>
    public bool TryGetScreenMapping(out UIMapping mapping, out float depth)
    {
        depth = 0f;
        if (RenderMode == CanvasRenderMode.ScreenSpace)
        {
            var k = ScaleFactor;
            mapping = new UIMapping(new Vector2(k, k), Vector2.Zero);
            return k > 0f;
        }

        mapping = default;
        var camera = WorldCamera ?? Scene.GetFeature<RenderWorld>().MainCamera;
        if (camera is null || !camera.IsActiveAndEnabled) return false;
        var p = camera.WorldToScreenPoint(Transform.Position);
        if (p.Z <= camera.NearClip) return false;
        var pixelsPerMetre = Scene.Screen.Height / (2f * p.Z * MathF.Tan(camera.FieldOfView * MathEx.Deg2Rad / 2f));
        var k2 = MetresPerUnit * pixelsPerMetre;
        var pivot = RootRect.PointAt(RectTransform.Pivot);
        mapping = new UIMapping(new Vector2(k2, k2), new Vector2(p.X, p.Y) - pivot * k2);
        depth = p.Z;
        return k2 > 0f;
    }

    /// <summary>Pixels per canvas unit for a screen of the given size.</summary>
    public static float ScreenScaleFactor(int width, int height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 0f;
        var logWidth = MathF.Log2(width / reference.X);
        var logHeight = MathF.Log2(height / reference.Y);
        var t = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * t);
    }

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable()
    {
        _system = Scene.GetFeature<UISystem>();
        _system.AddCanvas(this);
    }

    protected override void OnDisable()
    {
        if (!_drawnWhileOff) _system?.RemoveCanvas(this);
    }

    protected override void OnDestroy() => _system?.RemoveCanvas(this);
}

/// <summary>
/// Fades and locks a subtree: its alpha multiplies the alpha of everything below, and a group that
/// is not interactable or does not block raycasts passes that on down the tree (unless a group
/// below ignores its parents).
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, "alpha must be a number from 0 to 1");
    }

    private bool _interactable = true;
    private bool _ignoreParentGroups;
    private UISystem? _system;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            _system?.OnGroupsChanged();
        }
    }

    /// <summary>False lets presses pass through the group's elements to whatever lies below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Starts a fresh chain: groups above this one have no effect below it.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            _system?.OnGroupsChanged();
        }
    }

    // The controls below keep what the groups above them allow; a group coming or going (added,
    // switched on or off, destroyed) changes that as a changed flag does.
    protected override void OnEnable()
    {
        _system = Scene.GetFeature<UISystem>();
        _system.OnGroupsChanged();
    }

    protected override void OnDisable() => _system?.OnGroupsChanged();
}
