/*
 * Carries the report parameters as plain settable text, one property per parameter, and turns them
 * into a single line for logs. Nothing here validates or derives a value: whoever fills the record
 * decides what it holds. The text form is built by hand, so a new property needs its own line in
 * ToString to show up there. Reading a property gives the unmasked value; masking happens only
 * while the text is built.
 */
using System.Text;
using BriskKelvoSDK.Common;

namespace BriskKelvoSDK.Entity;

/// <summary>
/// The platform SDK's common report parameters. The system passes them on to the game's code
/// without reading them.
/// </summary>
public sealed class SDKCommonParam : ISDKClass
{
    /// <summary>
    /// Starts as empty text, like the other members here, but the nullable type also lets null be
    /// stored, so a reader must cope with both.
    /// </summary>
    public string? env_id { get; set; } = "";

    /// <summary>
    /// Text here, while SDKGameConf holds its game_id as an int, so moving a value between the two
    /// needs a conversion.
    /// </summary>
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

    /// <summary>
    /// Held apart from device_id: setting one leaves the other as it was, and the text form shows
    /// both under their own labels.
    /// </summary>
    public string? plat_device_id { get; set; } = "";

    public string? plat_game_id { get; set; } = "";

    public string? plat_session_id { get; set; } = "";

    public string? plat_sdk_version { get; set; } = "";

    public string? plat_time_zone { get; set; } = "";

    public string? user_id { get; set; } = "";

    /// <summary>
    /// Declared before server_id and oaid but written after them in the text form, so declaration
    /// order is not the output order.
    /// </summary>
    public string? plat_open_id { get; set; } = "";

    public string? server_id { get; set; } = "";

    public string? oaid { get; set; } = "";

    /// <summary>Every member as name and value; <c>plat_open_id</c> comes last. Tokens carried in a value are masked.</summary>
    public override string ToString()
    {
        // Concatenating a record into a message runs this method at once.
        // KelvoSDKEventManager.sendEvent does so with its payload even while debug lines are off,
        // so the work here should stay cheap and must not throw.
        var text = new StringBuilder();
        text.Append("env_id: ").Append(KelvoSDKTokenMask.Mask(env_id));
        // From here on each label brings its own leading blank, so the line has no blank at either
        // end of the labels. With env_id "a" and game_id "b", and nothing masked, it starts
        // "env_id: a game_id: b".
        text.Append(" game_id: ").Append(KelvoSDKTokenMask.Mask(game_id));
        text.Append(" app_channel: ").Append(KelvoSDKTokenMask.Mask(app_channel));
        text.Append(" app_version: ").Append(KelvoSDKTokenMask.Mask(app_version));
        text.Append(" install_id: ").Append(KelvoSDKTokenMask.Mask(install_id));
        text.Append(" device_brand: ").Append(KelvoSDKTokenMask.Mask(device_brand));
        text.Append(" device_id: ").Append(KelvoSDKTokenMask.Mask(device_id));
        text.Append(" device_model: ").Append(KelvoSDKTokenMask.Mask(device_model));
        text.Append(" device_type: ").Append(KelvoSDKTokenMask.Mask(device_type));
        text.Append(" language: ").Append(KelvoSDKTokenMask.Mask(language));
        text.Append(" os_name: ").Append(KelvoSDKTokenMask.Mask(os_name));
        text.Append(" os_version: ").Append(KelvoSDKTokenMask.Mask(os_version));
        text.Append(" package: ").Append(KelvoSDKTokenMask.Mask(package));
        text.Append(" platform: ").Append(KelvoSDKTokenMask.Mask(platform));
        text.Append(" region: ").Append(KelvoSDKTokenMask.Mask(region));
        text.Append(" plat_app_id: ").Append(KelvoSDKTokenMask.Mask(plat_app_id));
        text.Append(" plat_android_id: ").Append(KelvoSDKTokenMask.Mask(plat_android_id));
        text.Append(" plat_google_aid: ").Append(KelvoSDKTokenMask.Mask(plat_google_aid));
        text.Append(" plat_idfa: ").Append(KelvoSDKTokenMask.Mask(plat_idfa));
        text.Append(" plat_country: ").Append(KelvoSDKTokenMask.Mask(plat_country));
        text.Append(" plat_device_id: ").Append(KelvoSDKTokenMask.Mask(plat_device_id));
        text.Append(" plat_game_id: ").Append(KelvoSDKTokenMask.Mask(plat_game_id));
        text.Append(" plat_session_id: ").Append(KelvoSDKTokenMask.Mask(plat_session_id));
        text.Append(" plat_sdk_version: ").Append(KelvoSDKTokenMask.Mask(plat_sdk_version));
        text.Append(" plat_time_zone: ").Append(KelvoSDKTokenMask.Mask(plat_time_zone));
        text.Append(" user_id: ").Append(KelvoSDKTokenMask.Mask(user_id));
        text.Append(" server_id: ").Append(KelvoSDKTokenMask.Mask(server_id));
        text.Append(" oaid: ").Append(KelvoSDKTokenMask.Mask(oaid));
        // The last value has nothing after it, so an empty plat_open_id leaves the line ending in
        // "plat_open_id: ".
        text.Append(" plat_open_id: ").Append(KelvoSDKTokenMask.Mask(plat_open_id));
        return text.ToString();
    }
}
