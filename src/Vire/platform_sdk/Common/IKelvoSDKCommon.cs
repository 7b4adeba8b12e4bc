using BriskKelvoSDK.Entity;

namespace BriskKelvoSDK.Common;

/// <summary>
/// The operations of a platform implementation of the SDK bridge. An operation with an answer
/// takes one callback, last, receiving (result, error): on success the error is null; on
/// failure it carries code and message and the result is a default. Failures never raise and
/// never come back as a return value. Which thread a callback runs on is the implementation's
/// to say; none of these blocks the caller.
/// </summary>
public interface IKelvoSDKCommon
{
    void Init(SDKInitParam? initParam, Action<SDKConf?, KelvoSDKError?> callback);

    void Deinit();

    void ConfigSetLang(string lang);

    void ConfigSetServerId(string serverId);

    void ConfigSetUserId(string userId);

    void Login(bool openMultiAccountLogin, Action<SDKUser?, KelvoSDKError?> callback);

    void ShowProtocol(Action<bool, KelvoSDKError?> callback);

    void ShowUserCenter();

    void GetUserInfo(Action<SDKUser?, KelvoSDKError?> callback);

    void GetPermission(string[] permissions, Action<bool, KelvoSDKError?> callback);

    void ClearUserCache();

    void ReportEvent(SDKReportParam? report, Action<bool, KelvoSDKError?>? callback);

    void ReportGetCommonParams(Action<SDKCommonParam?, KelvoSDKError?> callback);

    void ResetLogin(Action<bool, KelvoSDKError?> callback);

    void UnbindAll();
}
