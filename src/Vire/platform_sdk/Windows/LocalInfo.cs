using BriskKelvoSDK.Common;

namespace BriskKelvoSDK.Windows;

/// <summary>
/// Where a desktop plug-in of the platform SDK keeps its files. The derived paths are worked
/// out from <see cref="pluginRootPath"/> at every read; an absent root counts as empty.
/// </summary>
public sealed class LocalInfo
{
    public string? persistentPath = "";
    public string? pluginRootPath = "";

    /// <summary>The plug-in's manifest.</summary>
    public string pluginPackagePath => pluginRootPath + "/package.json";

    public string pluginAndroidRootPath => pluginRootPath + "/Plugins/Android";

    public string pluginWindowsRootPath => pluginRootPath + "/Plugins/Windows";

    /// <summary>The SDK package's manifest.</summary>
    public string sdkPackagePath => pluginRootPath + "/Plugins/Windows/package.json";

    /// <summary>Compact JSON with both fields and then the four derived paths.</summary>
    public override string ToString() =>
        KelvoSDKJson.Write(new Dictionary<string, string?>
        {
            [nameof(persistentPath)] = persistentPath,
            [nameof(pluginRootPath)] = pluginRootPath,
            [nameof(pluginPackagePath)] = pluginPackagePath,
            [nameof(pluginAndroidRootPath)] = pluginAndroidRootPath,
            [nameof(pluginWindowsRootPath)] = pluginWindowsRootPath,
            [nameof(sdkPackagePath)] = sdkPackagePath,
        });
}
