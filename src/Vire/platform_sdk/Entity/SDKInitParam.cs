using BriskKelvoSDK.Common;
using Vire.Platform;

namespace BriskKelvoSDK.Entity;

/// <summary>
/// The initialisation request sent to the platform SDK. Made on the caller's thread, which
/// must have a running player: the constructor reads the application's and the engine's
/// version texts from it.
/// </summary>
public sealed class SDKInitParam : ISDKClass
{
    public string? env_id = "";
    public string? lang = SDKLang.EN.Str();
    public bool showMobileLog = true;
    public bool needLogToLocal = true;
    public string? volc_app_id = "";
    public string? oaid_pubkey = "";
    public string? appflyer_app_key = "";
    public string? region = "";
    public string? facebookId = "";
    public string? facebookSecToken = "";
    public string? app_version;
    public string? engine_version;

    /// <exception cref="InvalidOperationException">No player is running on this execution flow.</exception>
    public SDKInitParam()
    {
        var application = Player.Current.Application;
        app_version = application.Version;
        engine_version = application.EngineVersion;
    }

    /// <summary>The JSON text with the id and key values masked; the request itself is sent unmasked.</summary>
    public override string ToString()
    {
        var shown = (SDKInitParam)MemberwiseClone();
        shown.env_id = KelvoSDKMask.Mask(env_id);
        shown.volc_app_id = KelvoSDKMask.Mask(volc_app_id);
        shown.oaid_pubkey = KelvoSDKMask.Mask(oaid_pubkey);
        shown.appflyer_app_key = KelvoSDKMask.Mask(appflyer_app_key);
        shown.facebookSecToken = KelvoSDKMask.Mask(facebookSecToken);
        return KelvoSDKJson.Write(shown);
    }
}
