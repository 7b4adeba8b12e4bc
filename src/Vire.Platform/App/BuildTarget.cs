/*
 * Maps a reported platform to its content folder name through one stateless switch, consulting the
 * host system only for the editor.
 */
namespace Vire.Platform.App;

/// <summary>The folder name a platform's built content lives under.</summary>
public static class BuildTarget
{
    /// <summary>
    /// Linux, and Editor on a host neither macOS nor Windows, fall through to "NoTarget" instead of
    /// throwing.
    /// </summary>
    public static string Folder(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.OSXPlayer => "StandaloneOSX",
        RuntimePlatform.WindowsPlayer => "StandaloneWindows64",
        RuntimePlatform.Editor when OperatingSystem.IsMacOS() => "StandaloneOSX",
        RuntimePlatform.Editor when OperatingSystem.IsWindows() => "StandaloneWindows64",
        _ => "NoTarget",
    };
}
