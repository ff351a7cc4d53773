namespace BetRunner.Engine.Rendering;

public enum ShadowQuality
{
    Disable = 0,
    HardOnly = 1,
    All = 2,
}

/// <summary>One set of graphics-quality settings.</summary>
public sealed record QualityRecord(
    int PixelLightCount,
    int MasterTextureLimit,
    int AntiAliasing,
    bool SoftParticles,
    bool RealtimeReflectionProbes,
    bool BillboardsFaceCameraPosition,
    ShadowQuality Shadows,
    int VSyncCount);

/// <summary>
/// The scene's graphics quality: a level index among the host's levels and the current settings.
/// The game writes them; the host applies what it can (the desktop applies the vertical sync and
/// keeps the rest as a record, since its renderer has no such switches).
/// </summary>
public sealed class QualitySettings : ISceneFeature
{
    public static readonly QualityRecord Default = new(4, 0, 2, false, true, true, ShadowQuality.HardOnly, 1);

    public int LevelIndex { get; private set; }

    /// <summary>Set when a level was switched with its expensive changes applied (anti-aliasing and the like).</summary>
    public bool AppliedExpensiveChanges { get; private set; }

    public QualityRecord Current { get; set; } = Default;

    /// <summary>Raised after each change, for the host.</summary>
    public event Action<QualitySettings>? Changed;

    public void Attach(Scene scene)
    {
    }

    public void SetQualityLevel(int index, bool applyExpensiveChanges)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        LevelIndex = index;
        AppliedExpensiveChanges = applyExpensiveChanges;
        Changed?.Invoke(this);
    }

    public void Apply(QualityRecord record)
    {
        Current = record;
        Changed?.Invoke(this);
    }
}
