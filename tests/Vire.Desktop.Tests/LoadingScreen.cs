namespace Vire.Desktop.Tests;

/// <summary>The start-up scene in a headless host, with the player's texts, started.</summary>
internal sealed class LoadingScreen : SceneHarness
{
    public LoadingScreen()
    {
        Start(stages: [], loc: null, beforeBuild: host => host.Player.Resources.AddFolder(TestPaths.Resources));
        Host.RunFrames(2);
    }
}
