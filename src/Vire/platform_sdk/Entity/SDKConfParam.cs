using BriskKelvoSDK.Common;

namespace BriskKelvoSDK.Entity;

/// <summary>Configuration the game's code may hand to the platform SDK.</summary>
[Serializable]
public sealed class SDKConfParam : ISDKClass
{
    public string? lang = "";
    public string? server_id = "";
    public string? user_id = "";

    /// <summary>The record's JSON text.</summary>
    public override string ToString() => KelvoSDKJson.Write(this);
}
