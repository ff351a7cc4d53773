using System.Numerics;
using BetRunner.Engine;

namespace BetRunner.Game.Flow;

/// <summary>A volume across the road that, entered by the runner, pauses the hands' input briefly.</summary>
public sealed class InputPauseVolume : Component
{
    public Vector3 size = new(5f, 3f, 1f);

    public static InputPauseVolume Add(GameObject go, Vector3 size)
    {
        var v = go.AddComponent<InputPauseVolume>();
        v.size = size;
        return v;
    }
}
