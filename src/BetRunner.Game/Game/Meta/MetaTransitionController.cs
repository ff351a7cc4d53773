using BetRunner.Engine;
using BetRunner.Engine.Particles;
using BetRunner.Engine.Rendering;
using BetRunner.Engine.Tweening;
using BetRunner.Game;
using BetRunner.Game.Cameras;
using BetRunner.Game.Flow;

namespace Meta.Scripts;

/// <summary>
/// Switches the view between the road and the cities: the fog, the meta camera, the clouds of the
/// opening, and the flight from city to city. Its object is active only while the city mode is open.
/// </summary>
public sealed class MetaTransitionController : Component
{
    /// <summary>Real seconds the clouds cover the opening.</summary>
    public const float CloudSeconds = 1.5f;

    /// <summary>Seconds of the flight to another city, and the delays before its buttons show.</summary>
    public const float FlightSeconds = 0.5f;
    public const float ButtonsAfterFlight = 0.55f;
    public const float ButtonsAfterCut = 1f;

    /// <summary>Raised with false when the city mode closes; each city then hides its buttons.</summary>
    public static event Action<bool>? OnMetaStateChanged
    {
        add => State.OnMetaStateChanged += value;
        remove => State.OnMetaStateChanged -= value;
    }

    private sealed class SessionState
    {
        public Action<bool>? OnMetaStateChanged;
    }

    private static SessionState State => GameSession.Current.Get<SessionState>();

    public MetaController? metaController;
    public Camera? camera;
    public Camera? cloudCamera;
    public ParticleSystem? metaClouds;

    /// <summary>The road's camera rig, whose clouds cover the way back.</summary>
    public CameraController? cameraController;

    private MetaCity? _activeCity;
    private Tween _cloudOff;
    private Tween _move;
    private Tween _turn;

    private MetaController Controller => metaController ?? throw new InvalidOperationException("MetaTransitionController.metaController is not set");

    private RenderWorld Render => Scene.GetFeature<RenderWorld>();

    public void ActivateMeta() => GameManager.Instance?.OpenMeta();

    public void DeActivateMeta() => GameManager.Instance?.CloseMeta();

    /// <summary>Opening: no fog, the meta camera, clouds for a moment, the highest unlocked city without a flight.</summary>
    public void ActiveMeta()
    {
        Render.FogEnabled = false;
        if (camera is not null) camera.Enabled = true;
        if (cloudCamera is not null)
        {
            cloudCamera.Enabled = true;
            _cloudOff.Kill();
            _cloudOff = Tween.DelayedCall(Scene, CloudSeconds, () => cloudCamera.Enabled = false, realTime: true);
        }

        metaClouds?.Play();
        ActivateCity(Controller.GetUnlockedCity(), false);
    }

    /// <summary>Closing: the fog again, no meta camera, the road's clouds, and every city hides its buttons.</summary>
    public void DeActiveMeta()
    {
        Render.FogEnabled = true;
        if (camera is not null) camera.Enabled = false;
        cameraController?.PlayCloudParticle();
        State.OnMetaStateChanged?.Invoke(false);
    }

    /// <summary>Shows <paramref name="city"/>: a 0.5 s flight (buttons 0.55 s later) or a cut (buttons 1 s later).</summary>
    public void ActivateCity(MetaCity city, bool doMove)
    {
        ArgumentNullException.ThrowIfNull(city);
        _activeCity?.DeActivate();
        _move.Kill();
        _turn.Kill();
        if (camera is not null)
        {
            var t = camera.Transform;
            if (doMove)
            {
                _move = t.MoveTo(city.cityCameraPosition, FlightSeconds);
                _turn = t.RotateTo(city.cityCameraRotation, FlightSeconds);
            }
            else
            {
                t.Position = city.cityCameraPosition;
                t.Rotation = city.cityCameraRotation;
            }
        }

        city.ActivateCity(doMove ? ButtonsAfterFlight : ButtonsAfterCut);
        _activeCity = city;
    }

    /// <summary>Flies to the next city to the right or the left, wrapping around; true when the city reached is locked.</summary>
    public bool MoveToCity(bool isRight)
    {
        var cities = Controller.cities;
        var current = _activeCity?.city.ID ?? 0;
        var target = current + (isRight ? 1 : -1);
        if (target < 0) target = cities.Count - 1;
        else if (target >= cities.Count) target = 0;
        ActivateCity(cities[target], true);
        return !cities[target].city.isUnlocked;
    }

    public MetaCity? GetActiveCity() => _activeCity;

    /// <summary>Whether the city on screen is locked.</summary>
    public bool CheckLock() => _activeCity is { } city && !city.city.isUnlocked;

    /// <summary>The level number that unlocks the city on screen.</summary>
    public int GetUnlockLevel() => MetaContent.UnlockLevelOf(_activeCity?.city.ID ?? 0);

    /// <summary>A debugging step to the next city, wrapping around.</summary>
    public void MoveToCityTest() => MoveToCity(true);

    /// <summary>Whether the meta camera is still flying.</summary>
    public bool IsFlying => _move.IsActive || _turn.IsActive;

    protected override void OnDestroy()
    {
        _cloudOff.Kill();
        _move.Kill();
        _turn.Kill();
    }
}
