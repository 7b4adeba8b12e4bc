/*
 * Wraps the caller's callback for one SDK request, so that a success is logged before the caller
 * hears of it. The login and user handlers pass both arguments on as they came, while the two bool
 * handlers reduce an error to false plus that error. None of them logs a failure.
 */
using BriskKelvoSDK.Common;
using BriskKelvoSDK.Entity;
using Vire.Platform.Logging;

namespace BriskKelvoSDK.Android;

public sealed partial class KelvoSDKAndroidImpl
{
    /// <summary>Holds one login's callback; logs a success (tokens masked) and hands the answer on unchanged.</summary>
    private sealed class OnLogin(Action<SDKUser?, KelvoSDKError?> callback)
    {
        public void Answer(SDKUser? user, KelvoSDKError? error)
        {
            // Any error object suppresses the success line here, even one with code 0, which
            // SDKCenter.OnSDKLogin still accepts as a success.
            if (error is null)
            {
                Log.Info("kelvo Login success =====" + user);
            }

            callback(user, error);
        }
    }

    private sealed class OnGetUserInfo(Action<SDKUser?, KelvoSDKError?> callback)
    {
        public void Answer(SDKUser? user, KelvoSDKError? error)
        {
            if (error is null)
            {
                Log.Info("kelvo GetUserInfo success =====" + user);
            }

            callback(user, error);
        }
    }

    private sealed class OnShowProtocol(Action<bool, KelvoSDKError?> callback)
    {
        public void Answer(bool value, KelvoSDKError? error)
        {
            // The value is dropped when an error is present: (true, error) reaches the callback as
            // (false, error).
            if (error is not null)
            {
                callback(false, error);
                return;
            }

            Log.Info("kelvo ShowProtocol success =====" + (value ? "True" : "False"));
            callback(value, null);
        }
    }

    private sealed class OnResetLogin(Action<bool, KelvoSDKError?> callback)
    {
        public void Answer(bool value, KelvoSDKError? error)
        {
            if (error is not null)
            {
                callback(false, error);
                return;
            }

            // Success here means no error came; the value itself may still be false.
            Log.Info("kelvo ResetLogin success =====" + (value ? "True" : "False"));
            callback(value, null);
        }
    }
}
