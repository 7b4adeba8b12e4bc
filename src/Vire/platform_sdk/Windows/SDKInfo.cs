using BriskKelvoSDK.Common;

namespace BriskKelvoSDK.Windows;

/// <summary>The desktop SDK package's manifest.</summary>
public sealed class SDKInfo
{
    public string? version = "";

    /// <summary>Compact JSON of the record.</summary>
    public override string ToString() => KelvoSDKJson.Write(this);
}
