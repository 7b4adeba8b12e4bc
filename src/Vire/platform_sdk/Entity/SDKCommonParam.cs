using System.Text;

namespace BriskKelvoSDK.Entity;

/// <summary>
/// The platform SDK's common report parameters. The system passes them on to the game's code
/// without reading them.
/// </summary>
public sealed class SDKCommonParam : ISDKClass
{
    public string? env_id { get; set; } = "";

    public string? game_id { get; set; } = "";

    public string? app_channel { get; set; } = "";

    public string? app_version { get; set; } = "";

    public string? install_id { get; set; } = "";

    public string? device_brand { get; set; } = "";

    public string? device_id { get; set; } = "";

    public string? device_model { get; set; } = "";

    public string? device_type { get; set; } = "";

    public string? language { get; set; } = "";

    public string? os_name { get; set; } = "";

    public string? os_version { get; set; } = "";

    public string? package { get; set; } = "";

    public string? platform { get; set; } = "";

    public string? region { get; set; } = "";

    public string? plat_app_id { get; set; } = "";

    public string? plat_android_id { get; set; } = "";

    public string? plat_google_aid { get; set; } = "";

    public string? plat_idfa { get; set; } = "";

    public string? plat_country { get; set; } = "";

    public string? plat_device_id { get; set; } = "";

    public string? plat_game_id { get; set; } = "";

    public string? plat_session_id { get; set; } = "";

    public string? plat_sdk_version { get; set; } = "";

    public string? plat_time_zone { get; set; } = "";

    public string? user_id { get; set; } = "";

    public string? plat_open_id { get; set; } = "";

    public string? server_id { get; set; } = "";

    public string? oaid { get; set; } = "";

    /// <summary>Every member as name and value; <c>plat_open_id</c> comes last.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("env_id: ").Append(env_id);
        text.Append(" game_id: ").Append(game_id);
        text.Append(" app_channel: ").Append(app_channel);
        text.Append(" app_version: ").Append(app_version);
        text.Append(" install_id: ").Append(install_id);
        text.Append(" device_brand: ").Append(device_brand);
        text.Append(" device_id: ").Append(device_id);
        text.Append(" device_model: ").Append(device_model);
        text.Append(" device_type: ").Append(device_type);
        text.Append(" language: ").Append(language);
        text.Append(" os_name: ").Append(os_name);
        text.Append(" os_version: ").Append(os_version);
        text.Append(" package: ").Append(package);
        text.Append(" platform: ").Append(platform);
        text.Append(" region: ").Append(region);
        text.Append(" plat_app_id: ").Append(plat_app_id);
        text.Append(" plat_android_id: ").Append(plat_android_id);
        text.Append(" plat_google_aid: ").Append(plat_google_aid);
        text.Append(" plat_idfa: ").Append(plat_idfa);
        text.Append(" plat_country: ").Append(plat_country);
        text.Append(" plat_device_id: ").Append(plat_device_id);
        text.Append(" plat_game_id: ").Append(plat_game_id);
        text.Append(" plat_session_id: ").Append(plat_session_id);
        text.Append(" plat_sdk_version: ").Append(plat_sdk_version);
        text.Append(" plat_time_zone: ").Append(plat_time_zone);
        text.Append(" user_id: ").Append(user_id);
        text.Append(" server_id: ").Append(server_id);
        text.Append(" oaid: ").Append(oaid);
        text.Append(" plat_open_id: ").Append(plat_open_id);
        return text.ToString();
    }
}
