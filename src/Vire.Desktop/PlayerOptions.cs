using Vire.Platform.App;

namespace Vire.Desktop;

/// <summary>What the command line asked of the player. Filled by <see cref="TryParse"/>.</summary>
internal sealed partial class PlayerOptions
{
    public const int DefaultFps = 60;

    /// <summary>Run without a window; nothing touches the graphics library.</summary>
    public bool Headless { get; set; }

    /// <summary>Quit after this many frames; null runs until the application quits or the window closes.</summary>
    public int? Frames { get; set; }

    /// <summary>Frames per second the loop is paced to; 0 runs frames back to back.</summary>
    public int Fps { get; set; } = DefaultFps;

    /// <summary>Where to save the last frame shown, as an image file (windowed runs only).</summary>
    public string? ScreenshotPath { get; set; }

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    /// <summary>The package data folder (P); null takes the default.</summary>
    public string? PackageDirectory { get; set; }

    /// <summary>The writable data folder (W); null takes the default.</summary>
    public string? DataDirectory { get; set; }

    public int? DeviceMemoryMb { get; set; }

    public int? DeviceCpus { get; set; }

    public int? ShaderLevel { get; set; }

    public bool ShowHelp { get; set; }

    public bool Commands { get; set; }

    public string? SdkScriptPath { get; set; }

    /// <summary>How to answer the download pop-up as soon as it shows: true downloads, false cancels; null leaves it to the player.</summary>
    public bool? DownloadAnswer { get; set; }

    /// <summary>W when none is given: the user's local application data, under "vire".</summary>
    public string ResolvedDataDirectory =>
        DataDirectory ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "vire");
}
