using Vire.Platform.Testing;
using Vire.Scenes;

namespace Vire.Tests.Launcher;

/// <summary>A headless player with the start-up scene and a chosen stage list.</summary>
internal sealed class LauncherHarness : IDisposable
{
    public LauncherHarness(IReadOnlyList<Type> stages, string? locJson = DefaultLoc, Action<LauncherConfig>? sceneConfig = null)
    {
        StageJournal.Entries.Clear();
        Host = new HeadlessHost();
        StageJournal.Frame = () => Host.Loop.Time.FrameCount;
        if (locJson is not null)
        {
            Host.Player.Resources.Set(Vire.Launcher.LocResourceName, locJson);
        }

        Host.Build(() =>
        {
            Launcher = StartupScene.Build(Host.Scene, stages, sceneConfig);
        });
    }

    public const string DefaultLoc = """
        {"loc": {
          "schinese": {"SYSTEM_ERROR": "设备过低", "POP_TITLE": "提示", "POP_CANCEL": "退出", "POP_TEXT": "出错了", "ONLY_ENGLISH_HAS": ""},
          "english": {"SYSTEM_ERROR": "Device too weak", "POP_TITLE": "Notice", "POP_CANCEL": "Quit", "POP_TEXT": "Error", "ENGLISH_ONLY": "english text"}
        }}
        """;

    public HeadlessHost Host { get; }

    public Vire.Launcher Launcher { get; private set; } = null!;

    public LauncherConfig Config => Launcher.config;

    public void Dispose() => Host.Dispose();
}
