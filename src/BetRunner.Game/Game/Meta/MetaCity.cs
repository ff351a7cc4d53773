using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Tweening;

namespace Meta.Scripts;

/// <summary>
/// A city's root: its buildings, the camera placement the meta camera takes for it, and the
/// camera that shows its building buttons (on only while the city is shown and unlocked).
/// </summary>
public sealed class MetaCity : Component
{
    public City city = new();
    public Camera? metaCityUICamera;

    /// <summary>Where the meta camera stands and how it turns to show this city.</summary>
    public Vector3 cityCameraPosition;
    public Quaternion cityCameraRotation = Quaternion.Identity;

    /// <summary>The city's name in the designer data.</summary>
    public string cityName = "";

    private bool _isActive;
    private Tween _buttonCameraOn;
    private bool _subscribed;

    /// <summary>Raised with (city id, building id) after a building of the city gained a level.</summary>
    public event Action<int, int>? OnUpgradeBuilding;

    /// <summary>The city is the one being shown.</summary>
    public bool IsActive => _isActive;

    /// <summary>Numbers the buildings by their position and tells each its city.</summary>
    public void SetIndex()
    {
        for (var i = 0; i < city.metaObjects.Count; i++)
        {
            var building = city.metaObjects[i];
            building.buildings.ID = i;
            building.metaCity = this;
            if (!_subscribed) building.UpgradeBuilding += Forward;
        }

        _subscribed = true;
    }

    protected override void Awake() => MetaTransitionController.OnMetaStateChanged += OnMetaStateChanged;

    protected override void OnDestroy()
    {
        MetaTransitionController.OnMetaStateChanged -= OnMetaStateChanged;
        _buttonCameraOn.Kill();
        if (!_subscribed) return;
        foreach (var building in city.metaObjects) building.UpgradeBuilding -= Forward;
    }

    private void Forward(Building building) => OnUpgradeBuilding?.Invoke(city.ID, building.ID);

    /// <summary>
    /// Reads the saved levels of an unlocked city's buildings. Each building takes the entry with
    /// its city and building id; a building without one starts at 0 and gets its entry, placed
    /// after the city's others so a city's entries stay together; a level beyond the building's
    /// steps is clamped. True when the save needed mending.
    /// </summary>
    public bool LoadBuildings()
    {
        var saved = MetaSave.Buildings;
        var mended = false;
        for (var i = 0; i < city.metaObjects.Count; i++)
        {
            var building = city.metaObjects[i];
            var data = building.buildings;
            data.maxLevel = data.buildingData.Count;
            if (!city.isUnlocked) continue;

            var index = FindEntry(saved, city.ID, i);
            int level;
            if (index < 0)
            {
                saved.Insert(EndOfCity(saved, city.ID), new Vector3(city.ID, i, 0));
                level = 0;
                mended = true;
            }
            else
            {
                var z = saved[index].Z;
                level = float.IsFinite(z) ? Math.Clamp((int)z, 0, data.maxLevel) : 0;
                if (level != z)
                {
                    saved[index] = new Vector3(city.ID, i, level);
                    mended = true;
                }
            }

            data.currentLevel = level;
            if (level > 0) building.CreateObject(level - 1);
            else building.ShowPlaceholder();
            building.isUnlocked = data.maxLevel == level;
            building.Initialize();
        }

        return mended;
    }

    private static int FindEntry(List<Vector3> saved, int cityId, int buildingId)
    {
        for (var i = 0; i < saved.Count; i++)
            if ((int)saved[i].X == cityId && (int)saved[i].Y == buildingId) return i;
        return -1;
    }

    /// <summary>The index after the city's last entry, or the end of the list.</summary>
    private static int EndOfCity(List<Vector3> saved, int cityId)
    {
        for (var i = saved.Count - 1; i >= 0; i--)
            if ((int)saved[i].X == cityId) return i + 1;
        return saved.Count;
    }

    /// <summary>The city is now the one shown; <paramref name="time"/> real seconds later its buttons show, if it is still shown and unlocked.</summary>
    public void ActivateCity(float time)
    {
        _isActive = true;
        _buttonCameraOn.Kill();
        _buttonCameraOn = Tween.DelayedCall(Scene, time, () =>
        {
            if (_isActive && city.isUnlocked && metaCityUICamera is not null) metaCityUICamera.Enabled = true;
        }, realTime: true);
    }

    public void DeActivate()
    {
        _isActive = false;
        HideButtons();
    }

    private void HideButtons()
    {
        _buttonCameraOn.Kill();
        if (metaCityUICamera is not null) metaCityUICamera.Enabled = false;
    }

    private void OnMetaStateChanged(bool isOpen)
    {
        if (!isOpen) HideButtons();
    }
}
