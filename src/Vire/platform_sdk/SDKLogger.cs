using Vire.Platform.Logging;

namespace BriskKelvoSDK;

/// <summary>The bridge's logger. Any thread.</summary>
public class SDKLogger
{
    /// <summary>
    /// Switches the demo lines of <see cref="Debug"/> on or off and the platform log output on.
    /// <paramref name="useStack"/> has no effect.
    /// </summary>
    public static void Config(bool useDemo, bool useStack)
    {
        Volatile.Write(ref KelvoSDKCenter.USE_DEMO, useDemo);
        Log.Enabled = true;
    }

    /// <summary>Writes at information level, but only while <see cref="KelvoSDKCenter.USE_DEMO"/> is on.</summary>
    public static void Debug(string message)
    {
        if (Volatile.Read(ref KelvoSDKCenter.USE_DEMO))
        {
            Log.Info(message);
        }
    }

    public static void Warn(string message) => Log.Warning(message);

    public static void Error(string message) => Log.Error(message);
}
