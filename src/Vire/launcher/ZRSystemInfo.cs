using Vire.Platform;
using Vire.Platform.Logging;

namespace Vire;

/// <summary>The device minimum of the game.</summary>
internal sealed class ZRSystemInfo
{
    // Strict lower bounds: 3501 MB (not 3.5 GiB), shader level 40 and four processors pass.
    private const int MemoryAboveMb = 3500;
    private const int ShaderLevelAbove = 39;
    private const int ProcessorsAbove = 3;

    private ZRSystemInfo()
    {
    }

    /// <summary>
    /// Whether the device has more than 3500 MB of memory, a shader level above 39 and more than
    /// three processors, as the device reports them (the player can override each).
    /// </summary>
    public static bool CheckSystemInfo()
    {
        var device = Player.Current.Device;
        var memory = device.SystemMemorySize;
        var processors = device.ProcessorCount;
        var shaderLevel = device.GraphicsShaderLevel;
        var pass = memory > MemoryAboveMb && shaderLevel > ShaderLevelAbove && processors > ProcessorsAbove;
        if (!pass)
        {
            // The pop-up only says the device is too weak; this line says in what.
            Log.Warning($"CheckSystem: device below the minimum: memory {memory} MB (needs more than {MemoryAboveMb}), " +
                $"processors {processors} (needs more than {ProcessorsAbove}), shader level {shaderLevel} (needs more than {ShaderLevelAbove})");
        }

        return pass;
    }
}
