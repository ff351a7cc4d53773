namespace BetRunner.Engine;

/// <summary>
/// What the game may know of the machine: the graphics vendor (its name and PCI vendor id, 0 when
/// unknown), processors, graphics memory (0 when the driver does not say) and system memory. A
/// headless run knows no graphics card; the desktop fills the graphics facts from its GL context.
/// </summary>
public sealed class DeviceFacts : ISceneFeature
{
    public string GraphicsVendor { get; set; } = "";

    public int GraphicsVendorId { get; set; }

    public int ProcessorCount { get; set; } = Environment.ProcessorCount;

    public int GraphicsMemoryMB { get; set; }

    public int SystemMemoryMB { get; set; } = (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public void Attach(Scene scene)
    {
    }

    /// <summary>The PCI vendor id a GL vendor string names: Intel 0x8086, NVIDIA 0x10DE, AMD 0x1002, else 0.</summary>
    public static int VendorIdOf(string vendor)
    {
        if (vendor.Contains("Intel", StringComparison.OrdinalIgnoreCase)) return 0x8086;
        if (vendor.Contains("NVIDIA", StringComparison.OrdinalIgnoreCase)) return 0x10DE;
        if (vendor.Contains("AMD", StringComparison.OrdinalIgnoreCase) || vendor.Contains("ATI Technologies", StringComparison.OrdinalIgnoreCase)) return 0x1002;
        return 0;
    }
}
