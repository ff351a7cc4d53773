using BetRunner.Engine;
using BetRunner.Engine.Rendering;

namespace BetRunner.Game.Publishing;

public enum DevicePerformanceLevel
{
    Low = 0,
    Mid = 1,
    High = 2,
}

public enum QualityLevel
{
    Low = 0,
    Mid = 1,
    High = 2,
}

/// <summary>
/// Classifies the device from its hardware facts alone and sets graphics quality from the class.
/// The facts and the quality record are the scene's (<see cref="DeviceFacts"/>, <see cref="QualitySettings"/>).
/// </summary>
public static class DevicePerformanceUtil
{
    /// <summary>The quality table, by <see cref="QualityLevel"/>; the texture limit is null where a level leaves it unchanged.</summary>
    public static readonly IReadOnlyList<(int PixelLights, int? TextureLimit, int AntiAliasing, bool SoftParticles, bool ReflectionProbes, bool BillboardsFaceCamera, ShadowQuality Shadows, int VSync)> Table =
    [
        (2, 1, 0, false, false, false, ShadowQuality.Disable, 0),
        (4, null, 2, false, true, true, ShadowQuality.HardOnly, 2),
        (4, null, 8, true, true, true, ShadowQuality.All, 2),
    ];

    public static DevicePerformanceLevel GetDevicePerformanceLevel() => GetDevicePerformanceLevel(Scene.GetFeature<DeviceFacts>());

    public static DevicePerformanceLevel GetDevicePerformanceLevel(DeviceFacts facts)
    {
        if (facts.GraphicsVendorId == 0x8086) return DevicePerformanceLevel.Low;
        if (facts.ProcessorCount < 5) return DevicePerformanceLevel.Low;
        if (facts.GraphicsMemoryMB >= 6000)
            return facts.SystemMemoryMB >= 8000 ? DevicePerformanceLevel.High : facts.SystemMemoryMB >= 4000 ? DevicePerformanceLevel.Mid : DevicePerformanceLevel.Low;
        if (facts.GraphicsMemoryMB < 2000) return DevicePerformanceLevel.Low;
        return facts.SystemMemoryMB >= 4000 ? DevicePerformanceLevel.Mid : DevicePerformanceLevel.Low;
    }

    /// <summary>Switches to the quality level whose index is given for the device's class, with its expensive changes.</summary>
    public static void ModifySettingsBasedOnPerformance(int lowQuality, int midQuality, int highQuality)
    {
        var index = GetDevicePerformanceLevel() switch
        {
            DevicePerformanceLevel.High => highQuality,
            DevicePerformanceLevel.Mid => midQuality,
            _ => lowQuality,
        };
        Scene.GetFeature<QualitySettings>().SetQualityLevel(index, applyExpensiveChanges: true);
    }

    public static void ModifySettingsBasedOnPerformance() => SetQualitySettings((QualityLevel)GetDevicePerformanceLevel());

    public static void SetQualitySettings(QualityLevel qualityLevel) => SetQualitySettings(Scene.GetFeature<QualitySettings>(), qualityLevel);

    public static void SetQualitySettings(QualitySettings quality, QualityLevel qualityLevel)
    {
        var row = Table[(int)qualityLevel];
        quality.Apply(new QualityRecord(
            row.PixelLights,
            row.TextureLimit ?? quality.Current.MasterTextureLimit,
            row.AntiAliasing,
            row.SoftParticles,
            row.ReflectionProbes,
            row.BillboardsFaceCamera,
            row.Shadows,
            row.VSync));
    }

    private static Scene Scene =>
        GameSession.Current.Scene;
}
