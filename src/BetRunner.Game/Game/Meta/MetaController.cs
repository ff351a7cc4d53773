using System.Globalization;
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;
using BetRunner.Game;
using BetRunner.Game.Flow;
using BetRunner.Game.UtilityLibrary;

namespace Meta.Scripts;

/// <summary>
/// The cities in order (a city's position is its id), their unlocking and the saved progress of
/// their buildings in <see cref="MetaSave"/>.
/// </summary>
public sealed class MetaController : Component
{
    public static MetaController? Instance { get => State.Instance; private set => State.Instance = value; }

    private sealed class SessionState
    {
        public MetaController? Instance;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public List<MetaCity> cities = [];
    public MetaTransitionController? transitionController;

    /// <summary>Tells the player's level number.</summary>
    public LevelController? levelController;

    private bool _initialized;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (_initialized)
        {
            foreach (var city in cities) city.OnUpgradeBuilding -= UpgradeBuilding;
            if (SaveManager.HasStore) SaveManager.SaveClass(typeof(MetaSave));
        }

        if (Instance == this) Instance = null;
    }

    /// <summary>Once, when the level order is known: the saved progress, then the cities.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        SaveManager.LoadClass(typeof(MetaSave));
        LoadCities();
        foreach (var city in cities) city.OnUpgradeBuilding += UpgradeBuilding;
    }

    /// <summary>Unlocks the cities the player's level has reached and shows the saved buildings.</summary>
    public void LoadCities()
    {
        var saved = MetaSave.Cities;
        var n = saved.Count;
        var level = levelController?.levelCount ?? 1;
        var mended = false;
        for (var k = 0; k < cities.Count; k++)
        {
            var city = cities[k];
            city.city.ID = k;
            city.SetIndex();
            if (k < n)
            {
                city.city.isUnlocked = saved[k] > 0;
                Log.Info("解锁？" + saved[k].ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                saved.Add(0);
                if (k < (level + 5) / 10) UnlockCity(k);
            }

            mended |= city.LoadBuildings();
        }

        if (!mended) return;
        Log.Warning($"{SaveManager.KeyOf(typeof(MetaSave))}: the saved buildings did not fit the cities' buildings (missing entries start at level 0, levels are kept within each building's steps)");
        SaveManager.SaveClass(typeof(MetaSave));
    }

    /// <summary>Unlocks a city for good and shows it; an id out of range or of an unlocked city changes nothing.</summary>
    public void UnlockCity(int cityID)
    {
        Log.Info("解锁UnlockCity？" + cityID.ToString(CultureInfo.InvariantCulture));
        if (cityID < 0 || cityID >= cities.Count || cities[cityID].city.isUnlocked) return;
        var city = cities[cityID];
        city.city.isUnlocked = true;
        transitionController?.ActivateCity(city, true);
        var saved = MetaSave.Cities;
        while (saved.Count <= cityID) saved.Add(0);
        saved[cityID] = 1;
        for (var i = 0; i < city.city.metaObjects.Count; i++) MetaSave.Buildings.Add(new Vector3(cityID, i, 0));
        SaveManager.SaveClass(typeof(MetaSave));
        // Unlocked later than the start (the progression, the debug tools): its buildings get their first steps now.
        if (_initialized) city.LoadBuildings();
    }

    /// <summary>A building gained a level: its entry takes the new level.</summary>
    public void UpgradeBuilding(int cityID, int buildingID) =>
        UnlockBuilding(cityID, buildingID, cities[cityID].city.metaObjects[buildingID].buildings.currentLevel, true);

    public void UnlockBuilding(int cityID, int buildingID, int newLevel, bool save)
    {
        if (!save) return;
        var saved = MetaSave.Buildings;
        for (var i = 0; i < saved.Count; i++)
            if ((int)saved[i].X == cityID && (int)saved[i].Y == buildingID) saved[i] = new Vector3(cityID, buildingID, newLevel);
        SaveManager.SaveClass(typeof(MetaSave));
    }

    /// <summary>The unlocked city with the highest id; the first city when none is unlocked.</summary>
    public MetaCity GetUnlockedCity()
    {
        for (var k = cities.Count - 1; k >= 0; k--)
            if (cities[k].city.isUnlocked) return cities[k];
        return cities[0];
    }

    public void UnlockNextCity()
    {
        foreach (var city in cities)
        {
            if (city.city.isUnlocked) continue;
            UnlockCity(city.city.ID);
            return;
        }
    }

    /// <summary>Whether some building of some unlocked city can be bought now.</summary>
    public bool CheckPurchasableItem()
    {
        foreach (var city in cities)
        {
            if (!city.city.isUnlocked) continue;
            foreach (var building in city.city.metaObjects)
                if (building.CanBePurchased()) return true;
        }

        return false;
    }

    /// <summary>Loading is over: the controller's own object is switched off.</summary>
    public void Disabled() => GameObject.SetActive(false);
}
