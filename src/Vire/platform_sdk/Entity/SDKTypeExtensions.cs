namespace BriskKelvoSDK.Entity;

/// <summary>The SDK kinds' names. Safe from any thread.</summary>
public static class SDKTypeExtensions
{
    private static readonly IReadOnlyDictionary<SDKType, string> Dict = new Dictionary<SDKType, string>
    {
        [SDKType.None] = "none",
        [SDKType.PcSDK] = "pcsdk",
        [SDKType.SteamSDK] = "steamsdk",
        [SDKType.WeGameSDK] = "wegamesdk",
    };

    /// <summary>The SDK's name of the kind, such as "pcsdk".</summary>
    /// <exception cref="KeyNotFoundException">The value is not a listed kind.</exception>
    public static string Str(this SDKType type) => Dict[type];
}
