using Vire.Platform.Testing;
using Vire.Scenes;

namespace Vire.Desktop.Tests;

/// <summary>The start-up scene in a headless host, with the player's texts, started.</summary>
internal sealed class LoadingScreen : IDisposable
{
    public LoadingScreen()
    {
        Host.Player.Resources.AddFolder(TestPaths.Resources);
        Host.Build(() => Launcher = StartupScene.Build(Host.Scene, stageKinds: []));
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; } = new();

    public Launcher Launcher { get; private set; } = null!;

    public void Dispose() => Host.Dispose();
}
