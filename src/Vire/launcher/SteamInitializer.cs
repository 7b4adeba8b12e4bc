namespace Vire;

/// <summary>
/// The desktop store's start-up stage. This build has no store to start, so the stage finishes
/// at its first poll and leaves the progress line as it was.
/// </summary>
public sealed class SteamInitializer : ILauncherStage
{
    public void StageStart()
    {
    }

    public bool StageUpdate() => true;

    public void OnAppDestroy()
    {
    }
}
