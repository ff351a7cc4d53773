using System.Text.Json;
using System.Text.Json.Serialization;
using BetRunner.Engine;
using BetRunner.Engine.Diagnostics;

namespace BetRunner.Game.Publishing;

public sealed class LocationInfo
{
    public string address { get; set; } = "";

    public LocationContent? content { get; set; }

    public int status { get; set; }
}

public sealed class LocationContent
{
    public string address { get; set; } = "";

    public LocationAddressDetail? address_detail { get; set; }

    public LocationPoint? point { get; set; }
}

public sealed class LocationAddressDetail
{
    public string city { get; set; } = "";

    public int city_code { get; set; }

    public string district { get; set; } = "";

    public string province { get; set; } = "";

    public string street { get; set; } = "";

    public string street_number { get; set; } = "";
}

public sealed class LocationPoint
{
    public string x { get; set; } = "";

    public string y { get; set; } = "";
}

/// <summary>
/// Where the device is, by its IP address, from the map service (host and key in
/// webservices.json) through <see cref="GameCtrl"/>'s text loader. Static in form; the answer
/// belongs to the scene (<see cref="LocationState"/>).
/// </summary>
public static class Location
{
    public static LocationInfo? info => State.info;

    public static void GetLocationInfo() => State.Request();

    private static LocationState State =>
        GameSession.Current.Scene.GetFeature<LocationState>();
}

public sealed class LocationState : ISceneFeature
{
    private Scene _scene = null!;

    public LocationInfo? info { get; private set; }

    /// <summary>Raised after each answer was taken, a failed one included (<see cref="info"/> then empty).</summary>
    public event Action? onAnswered;

    public void Attach(Scene scene) => _scene = scene;

    /// <summary>The request's address: the map service's IP-location endpoint, longitude and latitude in bd09ll.</summary>
    public string Address
    {
        get
        {
            var settings = _scene.GetFeature<PublishingWeb>().Settings;
            return "https://" + settings.locationHost + "/location/ip?ak=" + Uri.EscapeDataString(settings.locationKey) + "&coor=bd09ll";
        }
    }

    public void Request() => GameCtrl.inst.LoadWebText(Address, OnAnswer);

    private void OnAnswer(string text)
    {
        Log.Info("GetLocationInfo response: " + text);
        info = null;
        // An empty text is a failed load, logged by the loader.
        if (!string.IsNullOrWhiteSpace(text))
        {
            try
            {
                info = JsonSerializer.Deserialize(text, LocationJson.Default.LocationInfo);
            }
            catch (JsonException e)
            {
                Log.Error("GetLocationInfo: the answer is not a location record: " + e.Message);
            }
        }

        onAnswered?.Invoke();
    }
}

/// <summary>The location answer's reader, made when the game is built rather than by reflection at run time (numbers given as texts are read too).</summary>
[JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(LocationInfo))]
internal sealed partial class LocationJson : JsonSerializerContext;
