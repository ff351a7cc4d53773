using System.Numerics;
using BetRunner.Engine.Rendering;

namespace BetRunner.Engine.Diagnostics;

/// <summary>One line of the debug view, in world space, with the game time it expires at and the frame it was added in.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, double ExpiresAt, int Frame);

/// <summary>
/// Lines drawn over the scene for developers. A line lives for a duration in game time, so a
/// pause (time scale 0) keeps it on screen; a duration of 0 (or less) shows it for the frame it
/// was added in. The host draws <see cref="Lines"/> after the scene; expired lines are dropped as
/// the next frame begins.
/// </summary>
public sealed class DebugLines : ISceneFeature, IFrameSystem
{
    private readonly List<DebugLine> _lines = [];
    private Scene _scene = null!;

    public IReadOnlyList<DebugLine> Lines => _lines;

    public void Attach(Scene scene)
    {
        _scene = scene;
        scene.AddSystem(FramePhase.Input, this);
    }

    public void Add(Vector3 start, Vector3 end, Color color, float duration)
    {
        var expires = _scene.Time.TimeAsDouble + (float.IsFinite(duration) && duration > 0f ? duration : 0.0);
        _lines.Add(new DebugLine(start, end, color, expires, _scene.Time.FrameCount));
    }

    public void Clear() => _lines.Clear();

    public void Run(FramePhase phase)
    {
        if (_lines.Count == 0) return;
        // This frame's time has begun: a line of duration 0 from the frame before has been drawn
        // once. A line added in this frame, by a system that ran before this one, stays for its draw.
        var now = _scene.Time.TimeAsDouble;
        var frame = _scene.Time.FrameCount;
        var write = 0;
        for (var read = 0; read < _lines.Count; read++)
        {
            if (_lines[read].ExpiresAt <= now && _lines[read].Frame < frame) continue;
            _lines[write++] = _lines[read];
        }

        _lines.RemoveRange(write, _lines.Count - write);
    }
}
