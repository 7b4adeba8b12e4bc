using BriskKelvoSDK.Common;

namespace BriskKelvoSDK.Entity;

/// <summary>The platform SDK's configuration, the answer to the initialisation.</summary>
[Serializable]
public sealed class SDKConf : ISDKClass
{
    public string? app_id = "";
    public SDKGameConf? game_config;

    /// <summary>The record's JSON text, with any token its texts carry masked.</summary>
    public override string ToString() => KelvoSDKTokenMask.Mask(KelvoSDKJson.Write(this))!;
}
