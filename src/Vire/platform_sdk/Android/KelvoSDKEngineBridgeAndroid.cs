using BriskKelvoSDK.Common;
using BriskKelvoSDK.Engine;
using Vire.Platform.Java;
using Vire.Platform.Logging;

namespace BriskKelvoSDK.Android;

/// <summary>
/// The one place that talks to the platform SDK's Java side: finds the centre object, hands it
/// the current activity, sends requests by name on the caller's thread, and takes every answer
/// and event through a callback object on the Java side's answer thread. Requests take no lock.
/// </summary>
public sealed partial class KelvoSDKEngineBridgeAndroid : IKelvoSDKEngineBridge
{
    private static JavaObject? _currentActivity;
    private static JavaObject? _mAndroidBridge;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "The most recent callback proxy, held on this side as long as the Java side may answer through it.")]
    private KelvoSDKCallBack? _callback;
    private static readonly Lock Locker = new();
    private static KelvoSDKEngineBridgeAndroid? _mInstance;

    private KelvoSDKEngineBridgeAndroid()
    {
        InitActivity();
    }

    /// <summary>
    /// The shared bridge. The first call finds the activity and the centre object and sends
    /// "init"; when that fails the failure reaches the caller and the next call tries again.
    /// </summary>
    /// <exception cref="JavaException">A class lookup or Java call failed.</exception>
    public static KelvoSDKEngineBridgeAndroid GetInstance()
    {
        lock (Locker)
        {
            _mInstance ??= new KelvoSDKEngineBridgeAndroid();
            return _mInstance;
        }
    }

    private static bool Ready => _mAndroidBridge is not null && _currentActivity is not null;

    private static void InitActivity()
    {
        Log.Info("kelvo == InitActivity ==");
        _currentActivity = new JavaClass(KelvoSDKJavaDefine.AndroidKelvoName).GetStatic<JavaObject>(JavaPlayer.CurrentActivityField);
        Log.Info("kelvo == InitActivity ==_currentActivity =" + _currentActivity);
        _mAndroidBridge = new JavaClass(KelvoSDKJavaDefine.BridgeClassName).CallStatic<JavaObject>(KelvoSDKJavaDefine.BridgeInstanceMethod);
        Log.Info("kelvo == InitActivity ==_mAndroidBridge = " + _mAndroidBridge);
        _mAndroidBridge?.Call(KelvoSDKJavaDefine.BridgeMethod, _currentActivity);
    }
}
