using BriskKelvoSDK.Common;
using BriskKelvoSDK.Engine;
using BriskKelvoSDK.Entity;
using Vire.Platform.Frames;
using Vire.Platform.Logging;

namespace BriskKelvoSDK.Android;

public sealed partial class KelvoSDKAndroidImpl
{
    /// <summary>
    /// Sends "initComplete" with the record's JSON and, when the answer comes, records whether
    /// it succeeded before calling back with (configuration, null) or (null, error). Not
    /// gated: a later answer overrides an earlier one. A null record does nothing at all.
    /// </summary>
    public void Init(SDKInitParam? initParam, Action<SDKConf?, KelvoSDKError?> callback) => InitRoutine(initParam, callback).Forget();

    /// <summary>"getPermission" with the names as given; the callback gets (true, null) on any successful answer.</summary>
    public void GetPermission(string[] permissions, Action<bool, KelvoSDKError?> callback) => GetPermissionRoutine(permissions, callback).Forget();

    public void ReportGetCommonParams(Action<SDKCommonParam?, KelvoSDKError?> callback) => ReportGetCommonParamsRoutine(callback).Forget();

    private static async Task InitRoutine(SDKInitParam? initParam, Action<SDKConf?, KelvoSDKError?> callback)
    {
        if (initParam is null)
        {
            return;
        }

        var json = KelvoSDKJson.Write(initParam);
        Log.Info("SDKInitParam =====" + initParam);
        var result = await KelvoSDKEngine.GetInstance().Emit<SDKConf>(KelvoSDKJavaDefine.Request_InitComplete, [json]);
        if (result.KelvoSDKError is { } error)
        {
            InitSucceeded = false;
            callback(null, error);
        }
        else
        {
            InitSucceeded = true;
            callback(result.SDKClass, null);
        }
    }

    private static async Task GetPermissionRoutine(string[] permissions, Action<bool, KelvoSDKError?> callback)
    {
        if (!CheckIsSDKInitial(callback))
        {
            return;
        }

        var result = await KelvoSDKEngine.GetInstance().Emit<bool>(KelvoSDKJavaDefine.Request_GetPermission, permissions);
        if (result.KelvoSDKError is { } error)
        {
            callback(false, error);
        }
        else
        {
            callback(true, null);
        }
    }

    private static async Task ReportGetCommonParamsRoutine(Action<SDKCommonParam?, KelvoSDKError?> callback)
    {
        if (!CheckIsSDKInitial())
        {
            return;
        }

        var result = await KelvoSDKEngine.GetInstance().Emit<SDKCommonParam>(KelvoSDKJavaDefine.Request_GetCommonParam);
        if (result.KelvoSDKError is { } error)
        {
            callback(null, error);
        }
        else
        {
            callback(result.SDKClass, null);
        }
    }
}
