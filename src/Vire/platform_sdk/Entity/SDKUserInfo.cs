using BriskKelvoSDK.Common;

namespace BriskKelvoSDK.Entity;

/// <summary>One binding of an account to a third-party login.</summary>
public sealed class SDKUserInfo
{
    public string? bind_type { get; set; } = "";

    public string? user_id { get; set; } = "";

    public string? user_name { get; set; } = "";

    /// <summary>Begins with a blank, which separates it inside the account's text form.</summary>
    public override string ToString() => string.Concat(" bind_type: ", KelvoSDKTokenMask.Mask(bind_type), " user_id: ", KelvoSDKTokenMask.Mask(user_id), " user_name: ", KelvoSDKTokenMask.Mask(user_name));
}
