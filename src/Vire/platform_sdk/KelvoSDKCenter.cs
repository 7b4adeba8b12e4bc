using BriskKelvoSDK.Android;
using BriskKelvoSDK.Common;
using Vire.Platform.App;

namespace BriskKelvoSDK;

/// <summary>
/// The single entry point of the platform SDK bridge, for the launcher's SDK stage and the
/// game's code. The platform implementation is chosen once, when the shared instance is made:
/// the Android implementation on Android, none elsewhere. Every operation is handed on
/// unchanged, or dropped silently (no line, no callback) without an implementation. Any thread;
/// callbacks run where the implementation says.
/// </summary>
public partial class KelvoSDKCenter : IKelvoSDKCommon
{
    /// <summary>While true, <see cref="SDKLogger.Debug"/> writes its lines; only <see cref="SDKLogger.Config"/> changes it.</summary>
    public static bool USE_DEMO;

    /// <summary>Kept for the game's code; nothing in the bridge reads it.</summary>
    public static bool USE_DEBUG;

    private static KelvoSDKCenter? _instance;
    private static readonly Lock Locker = new();
    private static IKelvoSDKCommon? _sdkCommonImpl;

    static KelvoSDKCenter()
    {
        USE_DEMO = false;
        USE_DEBUG = false;
    }

    private KelvoSDKCenter()
    {
        var platform = KelvoSDKPlatform.Current;
        SDKLogger.Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Current platform: {0}", platform?.ToString() ?? "none"));
        if (platform == RuntimePlatform.Android)
        {
            _sdkCommonImpl = KelvoSDKAndroidImpl.GetInstance();
        }
    }

    /// <summary>The shared facade, made on first use. Any thread.</summary>
    public static KelvoSDKCenter GetInstance()
    {
        lock (Locker)
        {
            _instance ??= new KelvoSDKCenter();
            return _instance;
        }
    }
}
