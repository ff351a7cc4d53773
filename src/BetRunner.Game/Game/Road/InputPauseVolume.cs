using System.Numerics;
using BetRunner.Engine;
using BetRunner.Engine.Physics;

namespace BetRunner.Game.Road;

/// <summary>A volume across the road that, entered by the runner, pauses the hands' input briefly.</summary>
public sealed class InputPauseVolume : Component
{
    public Vector3 size = new(5f, 3f, 1f);

    /// <summary>Makes <paramref name="go"/> a trigger of <paramref name="size"/> that the runner's volume enters.</summary>
    public static InputPauseVolume Add(GameObject go, Vector3 size)
    {
        var v = go.AddComponent<InputPauseVolume>();
        v.size = size;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = size;
        return v;
    }
}
