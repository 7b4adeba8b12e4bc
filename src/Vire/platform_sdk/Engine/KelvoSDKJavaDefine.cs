using BriskKelvoSDK.Entity;
using Vire.Platform.Java;

namespace BriskKelvoSDK.Engine;

/// <summary>
/// The Java names the bridge uses, and the table from an answer's method or event name to the
/// type its content is read into. The table decides which answer names are accepted and which
/// names the event registry takes listeners for. Read-only after start; any thread.
/// </summary>
public static class KelvoSDKJavaDefine
{
    public const string BridgeClassName = "com.briskgames.sdk.kelvo.BriskKelvoCenter";
    public const string BridgeMethod = "init";
    public const string BridgeInstanceMethod = "getInstance";
    public const string BridgeCallBackMethod = "setCallback";
    public const string AndroidInterfaceName = "com.briskgames.sdk.kelvo.BriskKelvoCallback";
    public const string AndroidKelvoName = JavaPlayer.ClassName;
    public const string Request_Success = "200";
    public const string Request_InitComplete = "initComplete";
    public const string Request_Login = "startLogin";
    public const string Request_GetUserInfo = "getUserInfo";
    public const string Request_ShowProtocol = "showProtocol";
    public const string Request_ShowUserCenter = "showUserCenter";
    public const string Request_SwitchUser = "switchAccount";
    public const string Request_Privilige = "agreePrivilige";
    public const string Request_ClearUserCache = "clearUserCache";
    public const string Request_GetPermission = "getPermission";
    public const string Request_ReportEvent = "reportEvent";
    public const string Request_GetCommonParam = "getCommonParam";
    public const string Request_ResetLogin = "resetLogin";
    public const string Request_UnbindAll = "unbindAll";
    public const string Request_ConfigSetLang = "setLang";
    public const string Event_SwitchUser = "switchAccountEvent";
    public const string Event_ChildForbidden = "childForbiddenEvent";
    public const string Event_DidChanged = "Event_DidChanged";

    private static readonly IReadOnlyDictionary<string, Type> CallBackTypeDictionary = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        [Request_InitComplete] = typeof(SDKConf),
        [Request_Login] = typeof(SDKUser),
        [Request_GetUserInfo] = typeof(SDKUser),
        [Request_SwitchUser] = typeof(SDKUser),
        [Request_ShowProtocol] = typeof(bool),
        [Request_ShowUserCenter] = typeof(bool),
        [Request_ClearUserCache] = typeof(bool),
        [Request_GetPermission] = typeof(bool),
        [Request_ReportEvent] = typeof(bool),
        [Request_ResetLogin] = typeof(bool),
        [Request_UnbindAll] = typeof(bool),
        [Request_GetCommonParam] = typeof(SDKCommonParam),
        [Event_SwitchUser] = typeof(SDKNotice),
        [Event_ChildForbidden] = typeof(SDKNotice),
        [Request_Privilige] = typeof(SDKNotice),
        [Event_DidChanged] = typeof(SDKNotice),
    };

    /// <summary>Whether the name (compared exactly) is a key of the table.</summary>
    public static bool IsValidMethod(string name) => name is not null && CallBackTypeDictionary.ContainsKey(name);

    /// <summary>The type the content of an answer named <paramref name="name"/> is read into.</summary>
    /// <exception cref="KeyNotFoundException">The name is not in the table.</exception>
    public static Type GetMethodType(string name) => CallBackTypeDictionary[name];
}
