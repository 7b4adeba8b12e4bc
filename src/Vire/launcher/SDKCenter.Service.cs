/*
 * Serves login, reporting and account calls to the game once the SDK has initialised. The methods
 * that call the SDK first read the shared state under _lock and call it after leaving the lock;
 * while _init is false they return an empty answer or do nothing. SDK callbacks become tasks
 * through a TaskCompletionSource, completed in OnSDKLogin or OnLoginReportParams. A successful
 * login stores _currentUser and clears _multiAccount; OnSwitchAccount does the reverse, so the
 * next SDKLogin asks the SDK again.
 */
using BriskKelvoSDK;
using BriskKelvoSDK.Common;
using BriskKelvoSDK.Entity;
using Vire.Platform.Logging;

namespace Vire;

public sealed partial class SDKCenter
{
    public bool UseSDKLogin => true;

    /// <summary>
    /// A null result means that the SDK is not initialised, that it answered with an error, or that
    /// it gave no parameters; only the error is logged.
    /// </summary>
    public Task<SDKCommonParam?> GetLoginReportParams()
    {
        bool init;
        lock (_lock)
        {
            init = _init;
        }

        if (!init)
        {
            return Task.FromResult<SDKCommonParam?>(null);
        }

        var result = new TaskCompletionSource<SDKCommonParam?>();
        KelvoSDKCenter.GetInstance().ReportGetCommonParams((param, error) => OnLoginReportParams(param, error, result));
        return result.Task;
    }

    public void ReportEvent(string eventName, Dictionary<string, object> param)
    {
        lock (_lock)
        {
            if (!_init)
            {
                return;
            }
        }

        var report = new SDKReportParam { event_name = eventName, event_params = param };
        KelvoSDKCenter.GetInstance().ReportEvent(report, (ok, error) => OnReportEvent(eventName, ok, error));
    }

    public void OpenUserCenter()
    {
        lock (_lock)
        {
            if (!_init)
            {
                return;
            }
        }

        KelvoSDKCenter.GetInstance().ShowUserCenter();
    }

    /// <summary>
    /// Callers must test User, not Error: before initialisation the answer is (null, ""), the same
    /// empty error text that a success carries. A cached user is returned without asking the SDK.
    /// </summary>
    public Task<(SDKUser? User, string Error)> SDKLogin()
    {
        bool init;
        SDKUser? cached;
        bool multiAccount;
        lock (_lock)
        {
            init = _init;
            cached = _currentUser;
            multiAccount = _multiAccount;
        }

        if (!init)
        {
            return Task.FromResult<(SDKUser?, string)>((null, string.Empty));
        }

        if (cached is not null)
        {
            return Task.FromResult<(SDKUser?, string)>((cached, string.Empty));
        }

        // Completed on the answer thread; a caller awaiting without a context continues there.
        var result = new TaskCompletionSource<(SDKUser? User, string Error)>();
        KelvoSDKCenter.GetInstance().Login(multiAccount, (user, error) => OnSDKLogin(user, error, result));
        return result.Task;
    }

    public void RegisterAccountSwitch(Action cb)
    {
        lock (_lock)
        {
            // There is one slot, so a later registration replaces the earlier callback.
            _accountSwitch = cb;
        }
    }

    public void UnRegisterAccountSwitch()
    {
        lock (_lock)
        {
            _accountSwitch = null;
        }
    }

    private void OnSDKLogin(SDKUser? user, KelvoSDKError? error, TaskCompletionSource<(SDKUser? User, string Error)> result)
    {
        (SDKUser?, string) outcome;
        // An error object with code 0 counts as success, so the user that came with it is cached.
        if (error is { ErrorCode: not 0 })
        {
            lock (_lock)
            {
                _currentUser = null;
            }

            Log.Error(error.ToString());
            outcome = (null, error.ErrorMessage ?? string.Empty);
        }
        else
        {
            lock (_lock)
            {
                _currentUser = user;
                _multiAccount = false;
            }

            outcome = (user, string.Empty);
        }

        // Set outside the lock because awaiting code may run right here, inside this call. The Try
        // form ignores a repeated answer instead of throwing.
        result.TrySetResult(outcome);
    }

    private static void OnLoginReportParams(SDKCommonParam? param, KelvoSDKError? error, TaskCompletionSource<SDKCommonParam?> result)
    {
        if (error is { ErrorCode: not 0 })
        {
            Log.Error(error.ToString());
            result.TrySetResult(null);
            return;
        }

        result.TrySetResult(param);
    }

    private static void OnReportEvent(string eventName, bool ok, KelvoSDKError? error)
    {
        if (error is not null && !ok)
        {
            Log.Error("ReportEvent " + eventName + " failed");
        }
    }

    private void OnSwitchAccount(ISDKClass? payload, KelvoSDKError? error)
    {
        Action? callback;
        lock (_lock)
        {
            callback = _accountSwitch;
            _multiAccount = true;
            // Cleared before the callback runs, so an SDKLogin made from it does not get the
            // previous account back from the cache.
            _currentUser = null;
        }

        callback?.Invoke();
    }
}
