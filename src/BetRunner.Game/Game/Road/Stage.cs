using BetRunner.Engine;
using BetRunner.Engine.Splines;

namespace BetRunner.Game.Road;

/// <summary>Marks the root of a stage piece: a stretch of road with its spline path.</summary>
public sealed class Stage : Component
{
    public string ID = "";

    /// <summary>The resource name the piece was built from.</summary>
    public string templateName = "";

    public SplinePath Spline => GameObject.RequireComponent<SplinePath>();
}

/// <summary>The root of a built level: its road in order (the finish stretch last) and its finish.</summary>
public sealed class LevelManager : Component
{
    public List<SplinePath> splineList = [];

    /// <summary>The finish stretch placed at the road's end.</summary>
    public GameObject? finish;

    /// <summary>Kept for the runner's hand-over; the level needs nothing from the runner.</summary>
    public void SetPlayer(Component player)
    {
        _ = player;
    }
}
