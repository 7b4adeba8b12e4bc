using System.Collections.ObjectModel;

namespace BriskKelvoSDK.Entity;

/// <summary>The SDK's region codes. Safe from any thread.</summary>
public static class SDKRegionExtensions
{
    /// <summary>Every region with its code. Fixed for the run.</summary>
    public static readonly IReadOnlyDictionary<SDKRegion, string> Dict = new ReadOnlyDictionary<SDKRegion, string>(
        new Dictionary<SDKRegion, string>
        {
            [SDKRegion.CN] = "cn",
            [SDKRegion.GL] = "gl",
        });

    /// <summary>The SDK's code of the region, such as "gl".</summary>
    /// <exception cref="KeyNotFoundException">The value is not a listed region.</exception>
    public static string Str(this SDKRegion region) => Dict[region];
}
