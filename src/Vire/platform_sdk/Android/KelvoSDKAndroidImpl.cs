using BriskKelvoSDK.Common;
using BriskKelvoSDK.Entity;
using Vire.Platform.Logging;

namespace BriskKelvoSDK.Android;

/// <summary>
/// The Android implementation of the bridge: turns each operation into one named request to
/// the platform SDK's Java side and each answer into the callback convention. Before a
/// successful initialisation most operations are refused by a gate: those with a callback get
/// (default, error -1 "init is not ok...") at once on the calling thread, the others only a
/// line. Operations run on the caller's thread up to the request; answers arrive on the answer
/// thread, except that the continuations of <see cref="Init"/>, <see cref="GetPermission"/> and
/// <see cref="ReportGetCommonParams"/> run where they were started (the main thread, through
/// the frame loop, when started there).
/// </summary>
public sealed partial class KelvoSDKAndroidImpl : IKelvoSDKCommon
{
    internal const string InitNotOk = "init is not ok...";

    private static KelvoSDKAndroidImpl? _sdkCommonImpl;
    private static readonly Lock Locker = new();
    private static bool _isSDKInitSuccess;

    private KelvoSDKAndroidImpl()
    {
    }

    /// <summary>The shared implementation, made on first use. Any thread.</summary>
    public static KelvoSDKAndroidImpl GetInstance()
    {
        lock (Locker)
        {
            _sdkCommonImpl ??= new KelvoSDKAndroidImpl();
            return _sdkCommonImpl;
        }
    }

    private static bool InitSucceeded
    {
        get => Volatile.Read(ref _isSDKInitSuccess);
        set => Volatile.Write(ref _isSDKInitSuccess, value);
    }

    /// <summary>Only writes a line: account binding exists on Windows alone.</summary>
    public void ShowAccountBind() => Log.Info("ShowAccountBind only support on Windows");

    private static bool CheckIsSDKInitial(Action<SDKUser?, KelvoSDKError?>? callback)
    {
        if (InitSucceeded)
        {
            return true;
        }

        callback?.Invoke(null, NotInitialised());
        Log.Info(InitNotOk);
        return false;
    }

    private static bool CheckIsSDKInitial(Action<bool, KelvoSDKError?>? callback)
    {
        if (InitSucceeded)
        {
            return true;
        }

        callback?.Invoke(false, NotInitialised());
        Log.Info(InitNotOk);
        return false;
    }

    private static bool CheckIsSDKInitial()
    {
        if (InitSucceeded)
        {
            return true;
        }

        Log.Info(InitNotOk);
        return false;
    }

    private static KelvoSDKError NotInitialised() => new() { ErrorCode = -1, ErrorMessage = InitNotOk };
}
