using System.Numerics;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.Input;

namespace BetRunner.Engine.UI;

/// <summary>One drawn graphic: its rectangle in its own layout space and the mapping onto the play area.</summary>
public readonly record struct UIElement(
    Graphic Graphic,
    Rect LocalRect,
    UIMapping ToScreen,
    float Alpha,
    bool GroupInteractable,
    bool BlocksRaycasts,
    Canvas Canvas)
{
    /// <summary>The rectangle in play-area pixels, bottom-left origin.</summary>
    public Rect ScreenRect => ToScreen.Apply(LocalRect);
}

/// <summary>
/// The scene's user interface: the enabled canvases, their draw order, hit testing and the routing
/// of the first touch to the controls. Draw order: world-space canvases (farthest first), then
/// screen-space canvases by sort order (equal orders by creation); inside a canvas, parents before
/// children and later siblings over earlier ones. A press goes to the topmost raycast-target
/// graphic under the pointer whose canvas groups block raycasts; the nearest handler on it or
/// above it receives the press if it is interactable, otherwise the press is swallowed. Routing
/// runs right after the input sample, so clicks are handled before the frame's updates, and works
/// the same whatever the time scale.
/// </summary>
public sealed class UISystem : ISceneFeature, IFrameSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Selectable> _selectables = [];
    private readonly List<UIElement> _scratch = [];
    private readonly List<Selectable> _refreshing = [];
    private readonly List<Selectable> _due = [];
    private readonly List<Selectable> _scaled = [];
    // Room for every root canvas of the game, so a screen that shows one more grows no list.
    private readonly List<(Canvas Canvas, UIMapping Map, float Depth)> _order = new(32);
    private readonly PointerEventData _event = new();
    private Component? _pressed;
    private Canvas? _pressedCanvas;
    private int _nextRefreshOrder;
    private bool _refreshAll = true;
    private int _refreshedGroups;
    private int _refreshedHierarchy;

    public Scene Scene { get; private set; } = null!;

    /// <summary>Measures texts for wrapping; the window sets its font's measurer.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The control holding the current press, or null.</summary>
    public Component? PressedHandler => _pressed;

    /// <summary>The input field being edited, or null.</summary>
    public InputField? Focused { get; internal set; }

    /// <summary>The current touch went down over the interface (it belongs to the interface until lifted).</summary>
    public bool TouchStartedOverUI { get; private set; }

    /// <summary>Changes whenever a canvas group's say over interaction may have changed (see <see cref="Selectable.IsInteractable"/>).</summary>
    internal int GroupsVersion { get; private set; }

    internal void OnGroupsChanged() => GroupsVersion++;

    public static UISystem Of(Scene scene) => scene.GetFeature<UISystem>();

    public void Attach(Scene scene)
    {
        Scene = scene;
        scene.AddSystem(FramePhase.Input, this);
        scene.AddSystem(FramePhase.LateUpdate, this);
    }

    public void Run(FramePhase phase)
    {
        if (phase == FramePhase.Input)
        {
            RoutePointer();
            RouteTyping();
        }

        RefreshStates(phase == FramePhase.LateUpdate ? Scene.Time.UnscaledDeltaTime : 0f);
    }

    /// <summary>Whether the pointer is over a graphic that catches presses.</summary>
    public bool IsPointerOverUI() => IsPointerOverUI(Scene.Input.PointerPosition);

    public bool IsPointerOverUI(Vector2 screenPoint) => RaycastElement(screenPoint) is not null;

    /// <summary>The topmost graphic under a play-area point (bottom-left origin) that catches presses.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => RaycastElement(screenPoint)?.Graphic;

    /// <summary>Every graphic on a switched-on canvas this frame, in drawing order.</summary>
    public void CollectElements(List<UIElement> into) => CollectElements(into, withLeaving: false);

    /// <summary>
    /// Every graphic to draw this frame, in drawing order, as the window draws them: with
    /// <paramref name="withLeaving"/> also those of switched-off canvases still drawn while they
    /// leave (<see cref="Canvas.DrawnWhileOff"/>), and controls held down drawn pressed in
    /// (<see cref="Selectable.PressedScale"/>). Without it, every element has the size and place
    /// it is hit at.
    /// </summary>
    public void CollectElements(List<UIElement> into, bool withLeaving)
    {
        into.Clear();
        OrderCanvases(withLeaving);
        foreach (var (canvas, map, _) in _order)
            Walk(canvas, canvas.GameObject, canvas.RootRect, map.Then(canvas.RootScaleMapping()), 1f, true, true, into);
        if (withLeaving) DrawPressedIn(into);
    }

    /// <summary>
    /// Scales the elements of every control drawn at other than its size about the middle of its
    /// own graphic. Only drawing sees it: presses are hit against the full size, so a press near
    /// the edge of a button that shrinks under the finger still ends in a click.
    /// </summary>
    private void DrawPressedIn(List<UIElement> elements)
    {
        foreach (var s in _scaled)
        {
            if (!s.IsActiveAndEnabled) continue;
            var k = s.VisualScale;
            var own = -1;
            for (var i = 0; i < elements.Count; i++)
            {
                if (elements[i].Graphic.GameObject != s.GameObject) continue;
                own = i;
                break;
            }

            // Without a graphic of its own there is no face to press in.
            if (own < 0) continue;
            var centre = elements[own].ScreenRect.Center;
            var press = new UIMapping(new Vector2(k, k), centre - centre * k);
            // Its subtree follows it in drawing order.
            for (var i = own; i < elements.Count; i++)
            {
                var e = elements[i];
                if (i > own && !IsWithin(e.Graphic.Transform, s.Transform)) break;
                elements[i] = e with { ToScreen = press.Then(e.ToScreen) };
            }
        }
    }

    private static bool IsWithin(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    public List<UIElement> CollectElements()
    {
        var list = new List<UIElement>();
        CollectElements(list);
        return list;
    }

    /// <summary>No canvas group on the way up to the root forbids interaction.</summary>
    public static bool GroupsAllowInteraction(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var stop = false;
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.Enabled) continue;
                if (!g.Interactable) return false;
                stop |= g.IgnoreParentGroups;
            }

            if (stop) break;
        }

        return true;
    }

    internal void AddCanvas(Canvas c)
    {
        // A leaving canvas stays listed while off; switched on again it must not be listed twice.
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void AddSelectable(Selectable s)
    {
        // Switched on last, so last in the list: the list stays in this order.
        s.RefreshOrder = _nextRefreshOrder++;
        s.InSystem = true;
        s.Transform.CountControl(+1);
        _selectables.Add(s);
        QueueRefresh(s);
    }

    internal void RemoveSelectable(Selectable s)
    {
        if (s.InSystem) s.Transform.CountControl(-1);
        _selectables.Remove(s);
        s.InSystem = false;
        if (_pressed == s) _pressed = null;
    }

    /// <summary>Brings the control's look up to date at the next state refresh: something it shows changed.</summary>
    internal void QueueRefresh(Selectable s)
    {
        if (s.RefreshQueued) return;
        s.RefreshQueued = true;
        _due.Add(s);
    }

    /// <summary>Brings every control's look up to date at the next state refresh.</summary>
    internal void QueueRefreshAll() => _refreshAll = true;

    private UIElement? RaycastElement(Vector2 screenPoint)
    {
        CollectElements(_scratch);
        for (var i = _scratch.Count - 1; i >= 0; i--)
        {
            var e = _scratch[i];
            if (!e.Graphic.RaycastTarget || !e.BlocksRaycasts) continue;
            if (e.ToScreen.TryInverse(screenPoint, out var local) && e.LocalRect.Contains(local)) return e;
        }

        return null;
    }

    private void OrderCanvases(bool withLeaving = false)
    {
        _order.Clear();
        foreach (var c in _canvases)
        {
            var drawn = c.IsActiveAndEnabled || (withLeaving && c.DrawnWhileOff && c.IsAlive && c.GameObject.ActiveInHierarchy);
            if (!drawn || !c.IsRootCanvas) continue;
            if (!c.TryGetScreenMapping(out var map, out var depth)) continue;
            _order.Add((c, map, depth));
        }

        _order.Sort(static (a, b) =>
        {
            var aWorld = a.Canvas.RenderMode == CanvasRenderMode.WorldSpace;
            var bWorld = b.Canvas.RenderMode == CanvasRenderMode.WorldSpace;
            if (aWorld != bWorld) return aWorld ? -1 : 1;
            var byOrder = aWorld ? b.Depth.CompareTo(a.Depth) : a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder);
            return byOrder != 0 ? byOrder : a.Canvas.CreationIndex.CompareTo(b.Canvas.CreationIndex);
        });
    }

    private static void Walk(Canvas canvas, GameObject go, Rect rect, UIMapping map, float alpha, bool interactable, bool blocks, List<UIElement> into)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not CanvasGroup g || !g.Enabled) continue;
            if (g.IgnoreParentGroups) { alpha = 1f; interactable = true; blocks = true; }
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
        }

        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic graphic && graphic.IsActiveAndEnabled) into.Add(new UIElement(graphic, rect, map, alpha, interactable, blocks, canvas));

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.IsDestroyRequested) continue;
            var nested = child.GetComponent<Canvas>();
            if (nested is not null && !nested.Enabled) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt is null)
            {
                Walk(canvas, child, rect, map, alpha, interactable, blocks, into);
                continue;
            }

            var local = rt.LayoutIn(rect);
            Walk(canvas, child, local, rt.MappingIn(map, local), alpha, interactable, blocks, into);
        }
    }

    private void RoutePointer()
    {
        var input = Scene.Input;
        if (_pressed is not null && !_pressed.IsActiveAndEnabled) _pressed = null;
        if (input.TouchCount == 0)
        {
            if (_pressed is not null) Release(input.PointerPosition, click: false);
            TouchStartedOverUI = false;
            return;
        }

        var touch = input.Touch;
        FillEvent(touch.Position, _pressedCanvas);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (_pressed is not null) Release(touch.Position, click: false);
                Press(touch.Position);
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                if (_pressed is IDragHandler drag)
                {
                    try
                    {
                        drag.OnDrag(_event);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"OnDrag of {_pressed}");
                    }
                }

                break;
            default:
                if (_pressed is not null) Release(touch.Position, click: touch.Phase == TouchPhase.Ended);
                break;
        }
    }

    private void RouteTyping()
    {
        var field = Focused;
        if (field is null) return;
        if (!field.IsActiveAndEnabled)
        {
            Focused = null;
            return;
        }

        Type(field);
    }

    // Kept apart from RouteTyping so the lambda's captured variables are allocated only when a
    // field is focused, not on every frame.
    private void Type(InputField field) => Call(field, () => field.ProcessTyping(Scene.Input), "typing");

    private void Press(Vector2 position)
    {
        var hit = RaycastElement(position);
        TouchStartedOverUI = hit is not null;
        var handler = hit is { } h ? FindHandler(h.Graphic.Transform) : null;
        // A press anywhere but on the field being edited ends its edit.
        if (Focused is { } focused && handler != focused) Call(focused, focused, static (f, _) => f.EndEdit(), "EndEdit");
        if (hit is not { } element || handler is null) return;
        var allowed = handler is Selectable s ? s.IsInteractable() : element.GroupInteractable;
        if (!allowed) return;

        _pressed = handler;
        _pressedCanvas = element.Canvas;
        _event.PressPosition = position;
        _event.PressedGraphic = element.Graphic;
        FillEvent(position, _pressedCanvas);
        if (handler is IPointerDownHandler down) Call(handler, down, static (h, e) => h.OnPointerDown(e), "OnPointerDown");
    }

    private void Release(Vector2 position, bool click)
    {
        var pressed = _pressed!;
        _pressed = null;
        FillEvent(position, _pressedCanvas);
        if (pressed is IPointerUpHandler up) Call(pressed, up, static (h, e) => h.OnPointerUp(e), "OnPointerUp");
        if (click && pressed is IPointerClickHandler clickHandler && HandlerUnder(position) == pressed)
            Call(pressed, clickHandler, static (h, e) => h.OnPointerClick(e), "OnPointerClick");
        _pressedCanvas = null;
    }

    private void FillEvent(Vector2 position, Canvas? canvas)
    {
        _event.Position = position;
        _event.Canvas = canvas;
        _event.CanvasPosition = null;
        if (canvas is not null && canvas.TryGetScreenMapping(out var map, out _) && map.TryInverse(position, out var p))
            _event.CanvasPosition = p;
    }

    private Component? HandlerUnder(Vector2 position) =>
        RaycastElement(position) is { } e ? FindHandler(e.Graphic.Transform) : null;

    /// <summary>The nearest live component on the object or above it that handles the pointer.</summary>
    private static Component? FindHandler(Transform from)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IDragHandler) return c;
            }

            if (t.GameObject.GetComponent<Canvas>() is { IsRootCanvas: true }) break;
        }

        return null;
    }

    /// <summary>
    /// Brings the controls' looks in line with their states. Only those whose state may have
    /// changed are visited: queued ones (switched on, their flag, colours, target or press
    /// changed, a graphic of theirs came or went), those held down or still easing their press
    /// scale, and all of them after a canvas group changed or an object moved in the tree. They
    /// are visited in the order they were switched on, as a walk of them all would.
    /// </summary>
    private void RefreshStates(float pressDeltaTime)
    {
        CollectDue();
        // Only a control held down looks at what lies under the pointer (pressed or not), so the
        // hit test is left out while none is, as while a drag over the play area goes on.
        Component? over = null;
        if (_pressed is not null && AnyPointerDown(_refreshing)) over = HandlerUnder(Scene.Input.PointerPosition);
        if (pressDeltaTime > 0f) _scaled.Clear();
        // State handlers may switch controls on or off; the due ones were copied.
        foreach (var s in _refreshing)
        {
            try
            {
                s.RefreshState(s == over);
                if (pressDeltaTime > 0f)
                {
                    s.StepPressScale(pressDeltaTime);
                    if (s.VisualScale != 1f) _scaled.Add(s);
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"state change of {s}");
            }

            // Held down (what lies under the pointer may change) or drawn pressed in: due again.
            if (s.InSystem && (s.IsPointerDown || s.VisualScale != 1f)) QueueRefresh(s);
        }
    }

    private void CollectDue()
    {
        _refreshing.Clear();
        var groups = GroupsVersion;
        var hierarchy = Scene.HierarchyVersion;
        if (_refreshAll || groups != _refreshedGroups || hierarchy != _refreshedHierarchy)
        {
            _refreshing.AddRange(_selectables);
        }
        else
        {
            foreach (var s in _due)
                if (s.InSystem) _refreshing.Add(s);
            if (_refreshing.Count > 1) _refreshing.Sort(ByRefreshOrder);
        }

        foreach (var s in _due) s.RefreshQueued = false;
        _due.Clear();
        _refreshAll = false;
        _refreshedGroups = groups;
        _refreshedHierarchy = hierarchy;
    }

    private static readonly Comparison<Selectable> ByRefreshOrder = static (a, b) => a.RefreshOrder.CompareTo(b.RefreshOrder);

    private static bool AnyPointerDown(List<Selectable> selectables)
    {
        foreach (var s in selectables)
            if (s.IsPointerDown) return true;
        return false;
    }

    // The handler and the event go in as arguments, so a press, a release and a click allocate
    // nothing (a capturing lambda would make its closure at every call of the method using it).
    private void Call<T>(Component target, T handler, Action<T, PointerEventData> call, string what)
    {
        try
        {
            call(handler, _event);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{what} of {target}");
        }
    }

    private static void Call(Component target, Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{what} of {target}");
        }
    }
}
