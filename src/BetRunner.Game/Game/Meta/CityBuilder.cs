/*
 * Turns one city's layout into a scene tree: a root at the city's origin, the optional ground,
 * then for each building its placeholder, its level models and its button canvas. Build drives the
 * work and fills the MetaCity it returns; BuildBuilding and BuildCanvas fill each MetaObject with
 * references to what they create. The result is only a skeleton at level 0, since ids come later
 * from MetaCity.SetIndex and saved levels from LoadBuildings.
 */
using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.UI;

namespace Meta.Scripts;

/// <summary>
/// Builds a city's diorama from its designer data: the ground plate with its streets, and per
/// building the see-through placeholder, every level model (hidden until reached) and the
/// world-space canvas with the three button faces, all on the layer only the meta camera draws.
/// </summary>
public static class CityBuilder
{
    /// <summary>The layer of the cities: only the meta camera draws it.</summary>
    public const int MetaLayer = 28;

    /// <summary>The layer of the opening's clouds: only the meta cloud camera draws it.</summary>
    public const int MetaCloudLayer = 29;

    /// <summary>Names the bot and the tests look for.</summary>
    public const string BuyButtonName = "Buy Button";
    public const string RewardButtonName = "Reward Button";
    public const string DisabledButtonName = "Disabled Button";

    /// <summary>A building canvas's size in canvas units.</summary>
    public static readonly Vector2 CanvasSize = new(300f, 120f);

    private static readonly Color BuyColor = Color.FromHex("#37B24D");
    private static readonly Color RewardColor = Color.FromHex("#F08C00");
    private static readonly Color DisabledColor = Color.FromHex("#868E96");

    /// <summary>
    /// The order of layout.Buildings matters beyond the scene: a building's position in the list
    /// becomes its id, and saved levels are matched by that id, so reordering the layout gives
    /// saved progress to other buildings.
    /// </summary>
    public static MetaCity Build(Scene scene, CityLayout layout, Transform parent, Camera buttonCamera)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(buttonCamera);
        var root = scene.CreateObject("City " + layout.Name, parent);
        root.Transform.Position = layout.Origin;
        var city = root.AddComponent<MetaCity>();
        city.cityName = layout.Name;
        city.metaCityUICamera = buttonCamera;
        // The layout's camera position is an offset from the city's origin: origin (100, 0, 0)
        // with offset (0, 20, -30) puts the camera at (100, 20, -30).
        city.cityCameraPosition = layout.Origin + layout.CameraPosition;
        city.cityCameraRotation = MathEx.Euler(layout.CameraRotation.X, layout.CameraRotation.Y, layout.CameraRotation.Z);
        if (layout.Ground is not null) scene.Instantiate(layout.Ground, root.Transform);

        for (var b = 0; b < layout.Buildings.Count; b++)
            city.city.metaObjects.Add(BuildBuilding(scene, layout.Buildings[b], b, root.Transform, buttonCamera));
        // Runs last because it walks only the children that exist at this moment; an object added
        // to the city afterwards needs its layer set separately.
        SetLayer(root.Transform, MetaLayer);
        return city;
    }

    private static MetaObject BuildBuilding(Scene scene, BuildingLayout layout, int index, Transform parent, Camera buttonCamera)
    {
        var go = scene.CreateObject("Building " + index, parent);
        go.Transform.LocalPosition = layout.Plot;
        go.Transform.LocalRotation = MathEx.Euler(0f, layout.Yaw, 0f);
        var building = go.AddComponent<MetaObject>();
        building.transparentBuilding = scene.Instantiate(layout.Ghost, go.Transform);
        // Entry L holds the model for level L + 1 and the price of reaching it, so the data must
        // list levels in ascending order. An amount of 250 with exponent 3 costs 250,000.
        foreach (var level in layout.Levels)
        {
            var model = scene.Instantiate(level.Model, go.Transform);
            model.SetActive(false);
            building.buildings.buildingData.Add(new BuildingData { building = model, buyAmount = level.BuyAmount, buyExponent = level.BuyExponent });
        }

        // Must equal the number of entries: the next step is read at buildingData[currentLevel],
        // which exists only while currentLevel is below maxLevel.
        building.buildings.maxLevel = layout.Levels.Count;
        BuildCanvas(scene, building, go.Transform, buttonCamera);
        building.SetSamplePosition();
        return building;
    }

    private static void BuildCanvas(Scene scene, MetaObject building, Transform parent, Camera buttonCamera)
    {
        var go = scene.CreateObject("Buttons Canvas", parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldCamera = buttonCamera;
        canvas.RectTransform.SizeDelta = CanvasSize;
        // The pivot is the bottom centre, so the canvas rises 120 units above its origin and
        // reaches 150 to each side.
        canvas.RectTransform.Pivot = new Vector2(0.5f, 0f);
        building.canvas = canvas;

        // The three faces stretch over this one parent and so cover the same rectangle; this
        // method does not choose which of them shows.
        var buttons = RectTransform.Create(scene, "Buttons", go.Transform);
        buttons.Stretch();
        building.buttonParent = buttons.GameObject;
        (building.buyButton, building.buyButtonText) = Face(scene, buttons.Transform, BuyButtonName, BuyColor, "");
        (building.rewardButton, _) = Face(scene, buttons.Transform, RewardButtonName, RewardColor, "视频建造");
        (building.disabledButton, building.disabledButtonText) = Face(scene, buttons.Transform, DisabledButtonName, DisabledColor, "建造");
        building.disabledButton.Interactable = false;
    }

    /// <summary>
    /// Returns the label with the button so that callers can keep it for later text changes; the
    /// reward face's label is dropped and stays as set here.
    /// </summary>
    private static (Button, Text) Face(Scene scene, Transform parent, string name, Color color, string label)
    {
        var rt = RectTransform.Create(scene, name, parent);
        rt.Stretch();
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = Sprite.RoundedRectangle(36f);
        var button = rt.GameObject.AddComponent<Button>();
        var textRect = RectTransform.Create(scene, "Label", rt.Transform);
        textRect.Stretch(8f);
        var text = textRect.GameObject.AddComponent<Text>();
        text.FontSize = 70f;
        text.Value = label;
        text.Color = Color.White;
        text.Shadow = true;
        return (button, text);
    }

    /// <summary>Puts a whole tree on one layer.</summary>
    public static void SetLayer(Transform root, int layer)
    {
        root.GameObject.Layer = layer;
        // Goes down the hierarchy without checking whether a child is active, so the hidden level
        // models get the layer too.
        for (var i = 0; i < root.ChildCount; i++) SetLayer(root.GetChild(i), layer);
    }
}
