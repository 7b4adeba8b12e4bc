/*
 * Forwards each operation of the facade to the platform implementation that the constructor in the
 * other half of the class may have stored. Callers reach these methods through GetInstance, so
 * that choice has been made before the first call.
 */
using BriskKelvoSDK.Common;
using BriskKelvoSDK.Entity;

namespace BriskKelvoSDK;

public partial class KelvoSDKCenter
{
    /// <summary>
    /// Static and null unless the constructor chose an implementation. The volatile read sees the
    /// latest stored reference on any thread.
    /// </summary>
    private static IKelvoSDKCommon? Impl => Volatile.Read(ref _sdkCommonImpl);

    public void Init(SDKInitParam? initParam, Action<SDKConf?, KelvoSDKError?> callback) => Impl?.Init(initParam, callback);

    public void Deinit() => Impl?.Deinit();

    public void ConfigSetLang(string lang) => Impl?.ConfigSetLang(lang);

    public void ConfigSetServerId(string serverId) => Impl?.ConfigSetServerId(serverId);

    public void ConfigSetUserId(string userId) => Impl?.ConfigSetUserId(userId);

    /// <summary>
    /// Without an implementation the callback never runs, so a caller must not wait on it without
    /// another way out.
    /// </summary>
    public void Login(bool openMultiAccountLogin, Action<SDKUser?, KelvoSDKError?> callback) => Impl?.Login(openMultiAccountLogin, callback);

    public void ShowProtocol(Action<bool, KelvoSDKError?> callback) => Impl?.ShowProtocol(callback);

    public void ShowUserCenter() => Impl?.ShowUserCenter();

    public void GetUserInfo(Action<SDKUser?, KelvoSDKError?> callback) => Impl?.GetUserInfo(callback);

    public void GetPermission(string[] permissions, Action<bool, KelvoSDKError?> callback) => Impl?.GetPermission(permissions, callback);

    public void ClearUserCache() => Impl?.ClearUserCache();

    /// <summary>
    /// The callback may be null here and is passed on as it is.
    /// </summary>
    public void ReportEvent(SDKReportParam? report, Action<bool, KelvoSDKError?>? callback) => Impl?.ReportEvent(report, callback);

    public void ReportGetCommonParams(Action<SDKCommonParam?, KelvoSDKError?> callback) => Impl?.ReportGetCommonParams(callback);

    public void ResetLogin(Action<bool, KelvoSDKError?> callback) => Impl?.ResetLogin(callback);

    public void UnbindAll() => Impl?.UnbindAll();
}
