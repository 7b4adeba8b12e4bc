namespace Vire.Platform.App;

/// <summary>
/// What the device reports about itself. Values come from the machine unless overridden, so a
/// weak device can be emulated from the command line or a test.
/// </summary>
public sealed class DeviceInfo
{
    /// <summary>System memory in MB.</summary>
    public int SystemMemorySize { get; set; } = ReadMemoryMb();

    public int ProcessorCount { get; set; } = Environment.ProcessorCount;

    /// <summary>Graphics shader level, as the renderer reports it (50 for a modern GPU).</summary>
    public int GraphicsShaderLevel { get; set; } = 50;

    private static int ReadMemoryMb()
    {
        // The runtime's view of physical memory; a container limit shows up here too.
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
    }
}
