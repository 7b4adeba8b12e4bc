namespace Vire.Platform.App;

/// <summary>Paths, platform, versions and the quit request of the running application.</summary>
public sealed class ApplicationInfo
{
    private int _quitRequested;

    /// <param name="packageDirectory">The real folder of the package data (P).</param>
    /// <param name="persistentDataPath">The writable data folder (W); created if missing.</param>
    public ApplicationInfo(string packageDirectory, string persistentDataPath, RuntimePlatform platform)
    {
        PackageDirectory = Path.GetFullPath(packageDirectory);
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        Platform = platform;
    }

    /// <summary>The package data folder's real location on disk.</summary>
    public string PackageDirectory { get; }

    /// <summary>
    /// The package data folder as the system sees it: on the emulated Android player it has
    /// the archive form "jar:file://" + folder, elsewhere it is the plain folder.
    /// </summary>
    public string StreamingAssetsPath =>
        Platform == RuntimePlatform.Android ? "jar:file://" + PackageDirectory : PackageDirectory;

    public string PersistentDataPath { get; }

    public RuntimePlatform Platform { get; }

    public string Version { get; set; } = "1.0.0";

    public string EngineVersion { get; set; } = "vire-player-1.0";

    public bool QuitRequested => Volatile.Read(ref _quitRequested) != 0;

    /// <summary>Raised once, on the thread that asked to quit.</summary>
    public event Action? Quitting;

    /// <summary>Asks the player to end after the current frame. Later calls do nothing.</summary>
    public void Quit()
    {
        if (Interlocked.Exchange(ref _quitRequested, 1) == 0)
        {
            Quitting?.Invoke();
        }
    }
}
