/*
 * Starts a headless player for launcher tests and ties the static stage journal to it: old entries
 * go first, then the frame source is hooked up before the scene is built, so that stages created
 * later are stamped with this player's frame number.
 */
namespace Vire.Tests.launcher;

/// <summary>A headless player with the start-up scene and a chosen stage list.</summary>
internal sealed class LauncherHarness : SceneHarness
{
    public LauncherHarness(IReadOnlyList<Type> stages, string? locJson = DefaultLoc, Action<LauncherConfig>? sceneConfig = null, TimeProvider? time = null)
    {
        StageJournal.Entries.Clear();
        Start(stages, locJson, sceneConfig, beforeBuild: host => StageJournal.Frame = () => host.Loop.Time.FrameCount, time: time);
    }

    /// <summary>
    /// Keys differ between the languages on purpose: ENGLISH_ONLY is missing from schinese, and
    /// ONLY_ENGLISH_HAS is in schinese with an empty text.
    /// </summary>
    public const string DefaultLoc = """
        {"loc": {
          "schinese": {"SYSTEM_ERROR": "设备过低", "POP_TITLE": "提示", "POP_CANCEL": "退出", "POP_TEXT": "出错了", "ONLY_ENGLISH_HAS": ""},
          "english": {"SYSTEM_ERROR": "Device too weak", "POP_TITLE": "Notice", "POP_CANCEL": "Quit", "POP_TEXT": "Error", "ENGLISH_ONLY": "english text"}
        }}
        """;
}
