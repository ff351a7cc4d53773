using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Engine.UI;

namespace BetRunner.Game.Publishing;

/// <summary>
/// Marks where the cross-promotion placement goes on a layout of <see cref="m_screenSize"/>
/// (origin top left, in the layout's units). On a screen of other proportions the rectangle moves
/// by <see cref="m_MatchWidth"/> or <see cref="m_MatchHeight"/> of the extra width or height.
/// The placeholder image is only a layout aid: the desktop has no editor, so it is always hidden.
/// </summary>
public sealed class AdHutui : Component
{
    public Image? img;
    public Vector2 m_screenSize = new(1080f, 1920f);

    /// <summary>The placement on the reference layout: x, y of its top-left corner, then its size.</summary>
    public Rect m_adArea = new(0f, 0f, 100f, 100f);
    public float m_MatchWidth;
    public float m_MatchHeight;

    public Vector2 showWinSize { get; private set; }

    public Rect showAdArea { get; private set; }

    public bool b_haveCalcShowParams { get; private set; }

    protected override void Awake()
    {
        img ??= GetComponent<Image>();
        HideImage();
    }

    public void OpenHutui()
    {
        HideImage();
        calcShowParams();
        var area = showAdArea;
        AD.OpenHutui(area.X, area.Y, area.Width, area.Height, showWinSize.X, showWinSize.Y);
    }

    public void OpenHutuiRect()
    {
        HideImage();
        calcShowParams();
        AD.OpenHutuiRect(GetComponent<RectTransform>() ?? throw new InvalidOperationException($"the cross-promotion marker \"{GameObject.Name}\" has no RectTransform"));
    }

    public void HideHutui() => HideImage();

    /// <summary>Fits the reference layout to the real screen once.</summary>
    public void calcShowParams()
    {
        if (b_haveCalcShowParams) return;
        b_haveCalcShowParams = true;
        var win = m_screenSize;
        var area = m_adArea;
        var screen = Scene.Screen;
        var a = screen.Width <= 0 ? 0f : (float)screen.Height / screen.Width;
        var d = m_screenSize.X <= 0 ? 0f : m_screenSize.Y / m_screenSize.X;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "@@@@@@@@@@@@@@@@@ Screen.height={0} Screen.width={1}  {2} {3}", screen.Height, screen.Width, a, d));
        if (a > d)
        {
            win.Y = a * m_screenSize.X;
            area = area with { Y = area.Y + (win.Y - m_screenSize.Y) * m_MatchHeight };
        }
        else if (a > 0)
        {
            win.X = m_screenSize.Y / a;
            area = area with { X = area.X + (win.X - m_screenSize.X) * m_MatchWidth };
        }

        showWinSize = win;
        showAdArea = area;
    }

    private void HideImage()
    {
        if (img is not null) img.Enabled = false;
    }
}
