using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;
using BetRunner.Game.Money;
using BetRunner.Game.UI;

namespace BetRunner.Game.Leaderboards;

/// <summary>
/// One row of the leaderboard: rank, name and score over a rounded background with its outline,
/// in the player's colours or the default ones. A row glides between its slots by itself (out-quart)
/// and fades where it leaves the board's window, so the rank animation allocates nothing per frame.
/// </summary>
public sealed class LeaderboardItem : Component
{
    public const string rankSign = "#";

    /// <summary>The player's own name on its row.</summary>
    public const string PlayerName = "我";

    public bool isPlayer;
    public RectTransform? rectTransform;
    public int rank;
    public string name = "";
    public UnitMoney score = new();
    public int index;
    public Color defaultBGOutline = Theme.Neutral;
    public Color defaultBG = Theme.Paper;
    public Color playerBGOutline = Theme.LeftHandDeep;
    public Color playerBG = Theme.LeftHand;
    public Color defaultColor = Theme.Ink;
    public Color playerColor = Theme.Ink;
    public Image? outline;
    public Image? bg;
    public Text? rankText;
    public Text? nameText;
    public Text? scoreText;
    public MoneyHud? scoreHud;
    public CanvasGroup? group;

    /// <summary>The wealth whose text the player's row shows.</summary>
    public LeaderBoardSave? wealth;

    /// <summary>The board's window in the parent's layout: rows fade out over <see cref="fadeDistance"/> beyond it.</summary>
    public float windowTop = float.PositiveInfinity;
    public float windowBottom = float.NegativeInfinity;

    /// <summary>How far beyond the window a row has faded out completely.</summary>
    public float fadeDistance = 40f;

    private Vector2 _from;
    private Vector2 _to;
    private float _moveStart;
    private float _moveDuration;
    private bool _moving;
    private int _shownRank = int.MinValue;
    private string? _shownName;

    public bool IsMoving => _moving;

    /// <summary>How much of the row shows: 0 out of the board's window, 1 inside it.</summary>
    public float Alpha => group?.Alpha ?? 1f;

    public Vector2 Position => rectTransform?.AnchoredPosition ?? Vector2.Zero;

    protected override void Awake()
    {
        rectTransform ??= GetComponent<RectTransform>();
        if (isPlayer) name = PlayerName;
    }

    /// <summary>Keeps a copy of <paramref name="value"/> and shows it.</summary>
    public void UpdateScore(UnitMoney value)
    {
        ArgumentNullException.ThrowIfNull(value);
        score = new UnitMoney(value);
        ShowScore();
    }

    /// <summary>Takes <paramref name="value"/> as the row's rank and shows it.</summary>
    public void UpdateRank(int value)
    {
        rank = value;
        UpdateRank();
    }

    /// <summary>Shows the rank ("#" and the number) when it changed.</summary>
    public void UpdateRank()
    {
        if (rankText is null || rank == _shownRank) return;
        _shownRank = rank;
        rankText.Value = rankSign + rank.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows rank, name and score.</summary>
    public void UpdateItem()
    {
        UpdateRank();
        ShowName();
        ShowScore();
    }

    /// <summary>The player's colours on the player's row, the default ones on the others.</summary>
    public void UpdateColor()
    {
        if (nameText is not null) nameText.Color = isPlayer ? playerColor : defaultColor;
        if (rankText is not null) rankText.Color = isPlayer ? playerColor : defaultColor;
        if (bg is not null) bg.Color = isPlayer ? playerBG : defaultBG;
        if (outline is not null) outline.Color = isPlayer ? playerBGOutline : defaultBGOutline;
    }

    /// <summary>
    /// The level's reward reaches the player's row: the score moves to the reward's unit where it
    /// is the larger one, the reward is counted in the score's unit, flies in from the screen's
    /// centre and is added to the score.
    /// </summary>
    public void UpdateItemPlayerWin(int amount, int exponent)
    {
        UpdateRank();
        ShowName();
        if (score.exponent < exponent)
        {
            score.amount /= 1000;
            score.exponent = exponent;
            scoreHud?.SetCurrencyAmount(score, false);
        }
        else if (exponent + 3 == score.exponent)
        {
            amount /= 1000;
        }
        else if (score.exponent > exponent)
        {
            amount = 0;
        }

        if (amount > 0 && scoreHud is not null)
        {
            var screen = Scene.Screen;
            scoreHud.AddCurrencyWithAnimation(amount, score.exponent, new Vector2(screen.Width / 2f, screen.Height / 2f), 1f, 0);
        }

        score.amount = (int)Math.Clamp((long)score.amount + amount, int.MinValue, int.MaxValue);
        UpdateColor();
    }

    /// <summary>Shows a generated entry of the score list, shared with it (a later change to the entry is this row's score).</summary>
    public void ShareScore(UnitMoney entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        score = entry;
        ShowScore();
    }

    /// <summary>Shows the score again after its entry changed.</summary>
    public void RefreshScore() => ShowScore();

    /// <summary>A lost level: the score becomes <paramref name="money"/>.</summary>
    public void SetItemPlayerFail(UnitMoney money) => UpdateScore(money);

    /// <summary>Gives the row a new name and shows it.</summary>
    public void SetName(string value)
    {
        name = value;
        ShowName();
    }

    /// <summary>Glides to <paramref name="target"/> over <paramref name="duration"/> seconds of game time.</summary>
    public void MoveTo(Vector2 target, float duration)
    {
        if (rectTransform is null) return;
        if (duration <= 0f)
        {
            JumpTo(target);
            return;
        }

        _from = rectTransform.AnchoredPosition;
        _to = target;
        _moveStart = Time.Time;
        _moveDuration = duration;
        _moving = true;
    }

    /// <summary>Stands at <paramref name="target"/> at once.</summary>
    public void JumpTo(Vector2 target)
    {
        _moving = false;
        if (rectTransform is null) return;
        rectTransform.AnchoredPosition = target;
        Fade();
    }

    protected override void Update()
    {
        if (!_moving || rectTransform is null) return;
        var t = Math.Clamp((Time.Time - _moveStart) / _moveDuration, 0f, 1f);
        var k = 1f - t;
        var eased = 1f - k * k * k * k;
        rectTransform.AnchoredPosition = Vector2.Lerp(_from, _to, eased);
        if (t >= 1f) _moving = false;
        Fade();
    }

    private void Fade()
    {
        if (group is null || rectTransform is null) return;
        var y = rectTransform.AnchoredPosition.Y;
        var beyond = y > windowTop ? y - windowTop : y < windowBottom ? windowBottom - y : 0f;
        var alpha = fadeDistance <= 0f ? (beyond > 0f ? 0f : 1f) : Math.Clamp(1f - beyond / fadeDistance, 0f, 1f);
        if (group.Alpha != alpha) group.Alpha = alpha;
    }

    private void ShowName()
    {
        if (nameText is null || ReferenceEquals(name, _shownName)) return;
        _shownName = name;
        nameText.Value = name;
    }

    private void ShowScore()
    {
        if (isPlayer)
        {
            var text = wealth?.GetMoneyStringAlternative(2) ?? MoneyHud.Text(score.amount, score.exponent, null);
            if (scoreHud is not null) scoreHud.SetCurrencyAmountText(score.amount, score.exponent, text);
            else if (scoreText is not null) scoreText.Value = text;
            return;
        }

        if (scoreHud is not null) scoreHud.SetCurrencyAmount(score, true);
        else if (scoreText is not null) scoreText.Value = MoneyHud.Text(score.amount, score.exponent, null);
    }
}
