using System.Collections;
using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.UI;

namespace BetRunner.Game.UI;

/// <summary>
/// The loading screen that ends the boot: when shown it waits <see cref="loadingDuration"/>
/// seconds of game time and reports; <see cref="ExtendLoading"/> waits
/// <see cref="extendedDuration"/> more and reports again, extended.
/// </summary>
public sealed class LoadingPanel : UIPanel
{
    public float loadingDuration = 3f;
    public float extendedDuration = 3f;

    /// <summary>The bar that fills over the two waits, and the line under it.</summary>
    public Image? progressFill;
    public Text? progressText;

    /// <summary>Raised after each wait: false after the first, true after the extension.</summary>
    public event Action<bool>? OnLoadingFinished;

    /// <summary>Seconds of game time waited so far over both waits.</summary>
    public float Elapsed { get; private set; }

    /// <summary>How far the two waits have gone, 0 to 1.</summary>
    public float Progress
    {
        get
        {
            var total = loadingDuration + extendedDuration;
            return total <= 0 ? (_extendedDone ? 1f : 0f) : Math.Clamp(Elapsed / total, 0f, 1f);
        }
    }

    private bool _extendedDone;

    /// <summary>The loading screen covers the boot from its first frame; it fades out when it ends.</summary>
    protected override bool EntersWithMotion => false;

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        Publishing.MyGameTJ.LoadingShow();
        Elapsed = 0f;
        _extendedDone = false;
        StartCoroutine(Wait(loadingDuration, extended: false));
    }

    public void ExtendLoading() => StartCoroutine(Wait(extendedDuration, extended: true));

    protected override void Update()
    {
        if (!IsShown) return;
        var progress = Progress;
        if (progressFill is not null) progressFill.FillAmount = progress;
        // The share is handed over as it is, its text made only when the bar is drawn.
        progressText?.SetNumber(BitConverter.SingleToInt32Bits(progress), ProgressText);
    }

    private static readonly Func<long, string> ProgressText = static bits =>
        string.Create(CultureInfo.InvariantCulture, $"加载中…… {BitConverter.Int32BitsToSingle((int)bits) * 100f:0}%");

    private IEnumerator Wait(float seconds, bool extended)
    {
        // At least one frame passes, so the report never arrives inside the call that showed the panel.
        var end = Elapsed + Math.Max(0f, seconds);
        do
        {
            yield return null;
            Elapsed = Math.Min(end, Elapsed + Time.DeltaTime);
        }
        while (Elapsed < end);

        if (extended) _extendedDone = true;
        OnLoadingFinished?.Invoke(extended);
    }
}
