using System.Globalization;
using BetRunner.Engine;
using BetRunner.Engine.UI;
using BetRunner.Game.UI;

namespace Meta.Scripts;

/// <summary>The city mode's panel: arrows to the next and previous city, the lock notice of a locked city, and the exit.</summary>
public sealed class MetaPanel : UIPanel
{
    /// <summary>The notice after a locked city's unlock level; the trailing blank is part of it.</summary>
    public const string UnlockSuffix = "关解锁 ";

    /// <summary>The notice of a city beyond the ones the levels unlock yet.</summary>
    public const string ComingSoon = "敬请期待";

    /// <summary>The highest city id whose notice names its unlock level.</summary>
    public const int LastAnnouncedCity = 2;

    public Button? next;
    public Button? previous;
    public Button? exitMeta;
    public GameObject? lockUI;
    public Text? lockLevelText;
    public GameObject? LockGroup;

    /// <summary>The name of the city on screen.</summary>
    public Text? cityNameText;
    public MetaTransitionController? transitionController;

    protected override void OnInitialize()
    {
        base.OnInitialize();
        if (next is not null) next.OnClick += NextCity;
        if (previous is not null) previous.OnClick += PreviousCity;
        if (exitMeta is not null) exitMeta.OnClick += ExitMeta;
    }

    protected override void OnDestroy()
    {
        if (next is not null) next.OnClick -= NextCity;
        if (previous is not null) previous.OnClick -= PreviousCity;
        if (exitMeta is not null) exitMeta.OnClick -= ExitMeta;
    }

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        ShowLock(transitionController?.CheckLock() ?? false);
    }

    public void NextCity() => Move(true);

    public void PreviousCity() => Move(false);

    public void ExitMeta()
    {
        MetaServices.Current.PlaySound?.Invoke(BetRunner.Game.Audio.SoundNames.ClickBtn);
        GameManager?.CloseMeta();
    }

    private void Move(bool isRight)
    {
        MetaServices.Current.PlaySound?.Invoke(BetRunner.Game.Audio.SoundNames.ClickBtn);
        if (transitionController is null) return;
        ShowLock(transitionController.MoveToCity(isRight));
    }

    private void ShowLock(bool locked)
    {
        if (cityNameText is not null) cityNameText.Value = transitionController?.GetActiveCity()?.cityName ?? "";
        lockUI?.SetActive(locked);
        if (!locked || transitionController?.GetActiveCity() is not { } city) return;
        var announced = city.city.ID <= LastAnnouncedCity;
        LockGroup?.SetActive(announced);
        if (lockLevelText is not null)
            lockLevelText.Value = announced ? transitionController.GetUnlockLevel().ToString(CultureInfo.InvariantCulture) + UnlockSuffix : ComingSoon;
    }
}
