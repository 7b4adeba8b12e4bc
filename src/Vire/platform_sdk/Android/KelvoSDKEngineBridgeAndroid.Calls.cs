using BriskKelvoSDK.Common;
using BriskKelvoSDK.Engine;
using Vire.Platform.Logging;

namespace BriskKelvoSDK.Android;

public sealed partial class KelvoSDKEngineBridgeAndroid
{
    public void Call(string method)
    {
        EnsureActivity();
        _mAndroidBridge?.Call(method, _currentActivity);
    }

    public void Call(string method, string[] args)
    {
        EnsureActivity();
        _mAndroidBridge?.Call(method, _currentActivity, args);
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

        // No lock here: the Java side may hold a lock of its own while it answers, and a
        // callback may send a request from its answer thread, so a lock held across these
        // calls could wait on the Java side while the Java side waits on it. The pair
        // "setCallback", request is therefore not atomic under requests from several threads.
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
