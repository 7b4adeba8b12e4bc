using BriskKelvoSDK.Common;
using BriskKelvoSDK.Engine;
using Vire.Platform.Logging;

namespace BriskKelvoSDK.Android;

public sealed partial class KelvoSDKEngineBridgeAndroid
{
    public void Call(string method)
    {
        lock (_requestLock)
        {
            EnsureActivity();
            _mAndroidBridge?.Call(method, _currentActivity);
        }
    }

    public void Call(string method, string[] args)
    {
        lock (_requestLock)
        {
            EnsureActivity();
            _mAndroidBridge?.Call(method, _currentActivity, args);
        }
    }

    public void Call<T>(string method, Action<T?, KelvoSDKError?>? callback) =>
        CallWithAnswer(method, callback, proxy => [_currentActivity, proxy]);

    public void Call<T>(string method, Action<T?, KelvoSDKError?>? callback, string[] args) =>
        CallWithAnswer(method, callback, proxy => [_currentActivity, proxy, args]);

    public void Call<T>(string method, Action<T?, KelvoSDKError?>? callback, object?[] args) =>
        CallWithAnswer(method, callback, proxy => [_currentActivity, proxy, args]);

    private static void EnsureActivity()
    {
        if (!Ready)
        {
            InitActivity();
        }
    }

    private void CallWithAnswer<T>(string method, Action<T?, KelvoSDKError?>? callback, Func<KelvoSDKCallBack, object?[]> arguments)
    {
        void Closure(KelvSDKJavaResult envelope) => OnReturn(envelope, callback);

        lock (_requestLock)
        {
            EnsureActivity();
            var proxy = new KelvoSDKCallBack(KelvoSDKJavaDefine.AndroidInterfaceName, Closure);
            _callback = proxy;
            Log.Info("kelvo call _callback = " + proxy);
            if (_mAndroidBridge is { } centre)
            {
                centre.Call(KelvoSDKJavaDefine.BridgeCallBackMethod, proxy);
                centre.Call(method, arguments(proxy));
            }
        }
    }
}
