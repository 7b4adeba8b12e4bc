using BriskKelvoSDK.Common;

namespace BriskKelvoSDK.Windows;

/// <summary>A desktop plug-in's manifest.</summary>
public sealed class PluginInfo
{
    public string? name = "";
    public string? displayName = "";
    public string? version = "";
    public string? kelvo = "";
    public string? pcsdkVersion = "";
    public string? androidVersion = "";

    /// <summary>Compact JSON of the six members, in declaration order.</summary>
    public override string ToString() => KelvoSDKJson.Write(this);
}
