using BetRunner.Engine;
using BetRunner.Engine.UI;

namespace BetRunner.Game.UI;

/// <summary>
/// An in-game page of text with a title, a close button and scrolling: a drag over the page or
/// the two arrow buttons move the lines shown. It stands in for the web pages the publisher's
/// SDK opens on a phone, and, with <see cref="SetLines"/>, for its lists.
/// </summary>
public sealed class TextPanel : Component, IPointerDownHandler, IDragHandler
{
    public Text? titleText;
    public Text? bodyText;
    public Text? pageText;
    public Button? closeButton;
    public Button? upButton;
    public Button? downButton;

    /// <summary>
    /// A see-through text that holds the whole page, so the window loads every glyph of it; the
    /// lines are broken again once it has, as a glyph the window has not loaded measures narrow.
    /// </summary>
    public Text? glyphText;

    /// <summary>The share of the page's width a line is broken to.</summary>
    public const float WidthMargin = 0.92f;

    /// <summary>Lines the page shows at once.</summary>
    public int visibleLines = 14;

    /// <summary>Canvas units of drag that move the page by one line.</summary>
    public float dragPerLine = 60f;

    private readonly List<string> _lines = [];
    private string _text = "";
    private int _rebreakIn;
    private CanvasGroup? _group;
    private int _first;
    private float _dragStartY;
    private int _dragStartLine;
    private bool _wired;

    public bool IsShown { get; private set; }

    /// <summary>The first line shown.</summary>
    public int FirstLine => _first;

    public IReadOnlyList<string> Lines => _lines;

    public event Action? OnClosed;

    private CanvasGroup Group => _group ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected override void Start()
    {
        Wire();
        if (!IsShown) SetVisible(false);
    }

    protected override void OnDestroy()
    {
        if (!_wired) return;
        if (closeButton is not null) closeButton.OnClick -= Hide;
        if (upButton is not null) upButton.OnClick -= ScrollUp;
        if (downButton is not null) downButton.OnClick -= ScrollDown;
    }

    /// <summary>Shows a text, broken into lines that fit the page's width.</summary>
    public void Show(string title, string text)
    {
        _text = text;
        if (glyphText is not null) glyphText.Value = text;
        BreakLines();
        _rebreakIn = 2;
        Open(title);
    }

    protected override void LateUpdate()
    {
        if (_rebreakIn <= 0 || !IsShown || --_rebreakIn > 0) return;
        var first = _first;
        BreakLines();
        ScrollTo(first);
    }

    private void BreakLines()
    {
        _lines.Clear();
        if (bodyText is null) return;
        var measurer = UISystem.Of(Scene).TextMeasurer;
        // A little room to spare: the window draws letter spacing in pixels, so a line drawn
        // smaller than it was measured comes out a bit wider.
        var width = bodyText.RectTransform.SizeDelta.X * WidthMargin;
        foreach (var paragraph in _text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (paragraph.Length == 0) _lines.Add("");
            else _lines.AddRange(TextLayout.BreakLines(paragraph, measurer, bodyText.FontSize, width));
        }
    }

    /// <summary>Shows a list, one entry per line.</summary>
    public void SetLines(string title, IEnumerable<string> lines)
    {
        _rebreakIn = 0;
        _lines.Clear();
        _lines.AddRange(lines);
        Open(title);
    }

    public void Hide()
    {
        if (!IsShown) return;
        IsShown = false;
        SetVisible(false);
        OnClosed?.Invoke();
    }

    public void ScrollUp() => ScrollTo(_first - (visibleLines - 1));

    public void ScrollDown() => ScrollTo(_first + (visibleLines - 1));

    /// <summary>Shows the page from line <paramref name="first"/>, kept within the text.</summary>
    public void ScrollTo(int first)
    {
        _first = Math.Clamp(first, 0, Math.Max(0, _lines.Count - visibleLines));
        Render();
    }

    public void OnPointerDown(PointerEventData data)
    {
        _dragStartY = data.CanvasPosition?.Y ?? data.Position.Y;
        _dragStartLine = _first;
    }

    /// <summary>Dragging up moves the text up, as on a phone.</summary>
    public void OnDrag(PointerEventData data)
    {
        var y = data.CanvasPosition?.Y ?? data.Position.Y;
        ScrollTo(_dragStartLine + (int)MathF.Round((y - _dragStartY) / dragPerLine));
    }

    private void Open(string title)
    {
        Wire();
        if (titleText is not null) titleText.Value = title;
        IsShown = true;
        SetVisible(true);
        ScrollTo(0);
    }

    private void Render()
    {
        if (bodyText is not null)
            bodyText.Value = string.Join('\n', _lines.Skip(_first).Take(visibleLines));
        var pages = Math.Max(1, (int)Math.Ceiling((_lines.Count - 1) / (double)Math.Max(1, visibleLines - 1)));
        var page = Math.Min(pages, _first / Math.Max(1, visibleLines - 1) + 1);
        if (_first + visibleLines >= _lines.Count) page = pages;
        if (pageText is not null) pageText.Value = $"{page} / {pages}";
        if (upButton is not null) upButton.Interactable = _first > 0;
        if (downButton is not null) downButton.Interactable = _first + visibleLines < _lines.Count;
    }

    private void SetVisible(bool visible)
    {
        Group.Alpha = visible ? 1f : 0f;
        Group.Interactable = visible;
        Group.BlocksRaycasts = visible;
        if (GetComponent<Canvas>() is { } canvas) canvas.Enabled = visible;
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        if (closeButton is not null) closeButton.OnClick += Hide;
        if (upButton is not null) upButton.OnClick += ScrollUp;
        if (downButton is not null) downButton.OnClick += ScrollDown;
    }
}
