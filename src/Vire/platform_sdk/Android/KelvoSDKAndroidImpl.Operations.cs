using BriskKelvoSDK.Common;
using BriskKelvoSDK.Engine;
using BriskKelvoSDK.Entity;

namespace BriskKelvoSDK.Android;

public sealed partial class KelvoSDKAndroidImpl
{
    public void Deinit()
    {
    }

    /// <summary>Sends "setLang" after a successful initialisation; before it, nothing at all.</summary>
    public void ConfigSetLang(string lang)
    {
        if (!InitSucceeded)
        {
            return;
        }

        KelvoSDKEngine.GetInstance().CallHandler(KelvoSDKJavaDefine.Request_ConfigSetLang, [lang]);
    }

    public void ConfigSetServerId(string serverId)
    {
    }

    public void ConfigSetUserId(string userId)
    {
    }

    /// <summary>"startLogin" with "True" or "False"; the answer reaches the callback on the answer thread.</summary>
    public void Login(bool openMultiAccountLogin, Action<SDKUser?, KelvoSDKError?> callback)
    {
        if (!CheckIsSDKInitial(callback))
        {
            return;
        }

        KelvoSDKEngine.GetInstance().CallHandler<SDKUser>(
            KelvoSDKJavaDefine.Request_Login,
            new OnLogin(callback).Answer,
            [openMultiAccountLogin ? "True" : "False"]);
    }

    public void ShowProtocol(Action<bool, KelvoSDKError?> callback)
    {
        if (!CheckIsSDKInitial(callback))
        {
            return;
        }

        KelvoSDKEngine.GetInstance().CallHandler<bool>(KelvoSDKJavaDefine.Request_ShowProtocol, new OnShowProtocol(callback).Answer);
    }

    public void ShowUserCenter()
    {
        if (CheckIsSDKInitial())
        {
            KelvoSDKEngine.GetInstance().CallHandler(KelvoSDKJavaDefine.Request_ShowUserCenter);
        }
    }

    public void GetUserInfo(Action<SDKUser?, KelvoSDKError?> callback)
    {
        if (!CheckIsSDKInitial(callback))
        {
            return;
        }

        KelvoSDKEngine.GetInstance().CallHandler<SDKUser>(KelvoSDKJavaDefine.Request_GetUserInfo, new OnGetUserInfo(callback).Answer);
    }

    public void ClearUserCache()
    {
        if (CheckIsSDKInitial())
        {
            KelvoSDKEngine.GetInstance().CallHandler(KelvoSDKJavaDefine.Request_ClearUserCache);
        }
    }

    /// <summary>
    /// "reportEvent" with the event name, the server id and the parameters' JSON; the answer
    /// goes to <paramref name="callback"/> itself, on the answer thread. A missing report ends
    /// the call silently.
    /// </summary>
    public void ReportEvent(SDKReportParam? report, Action<bool, KelvoSDKError?>? callback)
    {
        if (!CheckIsSDKInitial() || report is null)
        {
            return;
        }

        string[] args = [report.event_name!, report.server_id!, KelvoSDKJson.Write(report.event_params)];
        KelvoSDKEngine.GetInstance().CallHandler(KelvoSDKJavaDefine.Request_ReportEvent, callback, args);
    }

    public void ResetLogin(Action<bool, KelvoSDKError?> callback)
    {
        if (!CheckIsSDKInitial(callback))
        {
            return;
        }

        KelvoSDKEngine.GetInstance().CallHandler<bool>(KelvoSDKJavaDefine.Request_ResetLogin, new OnResetLogin(callback).Answer);
    }

    public void UnbindAll()
    {
        if (CheckIsSDKInitial())
        {
            KelvoSDKEngine.GetInstance().CallHandler(KelvoSDKJavaDefine.Request_UnbindAll);
        }
    }
}
