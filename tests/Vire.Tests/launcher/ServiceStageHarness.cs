namespace Vire.Tests.launcher;

/// <summary>
/// The start-up scene with the service stages' texts and a settings file in the package data
/// folder, so each stage's line and each service's values can be told apart.
/// </summary>
internal static class ServiceStageHarness
{
    public const string UploadUrl = "https://crash.test.invalid/pb/async";
    public const string CrashAppId = "0a1b2c3d4e";
    public const string ServiceUrl = "https://gpm.test.invalid";
    public const string AppKey = "01234567-89ab-cdef-0123-456789abcdef";

    public const string Checking = "检查设备";
    public const string SystemError = "设备过低";
    public const string InitCrash = "启动崩溃报告";
    public const string InitGpm = "启动性能监测";

    public const string Loc = $$$"""
        {"loc": {
          "schinese": {"SYSTEM_CHECKING": "{{{Checking}}}", "SYSTEM_ERROR": "{{{SystemError}}}", "INIT_CRASHSIGHT": "{{{InitCrash}}}",
                       "INIT_GPM": "{{{InitGpm}}}", "POP_TITLE": "提示", "POP_CANCEL": "退出", "POP_TEXT": "出错了"},
          "english": {"SYSTEM_CHECKING": "Checking", "SYSTEM_ERROR": "Device too weak"}
        }}
        """;

    /// <summary>A launcher running <paramref name="stages"/>, whose switch server setting is <paramref name="switchServer"/>, its deadlines on <paramref name="time"/> when given.</summary>
    public static LauncherHarness Start(IReadOnlyList<Type> stages, string switchServer, TimeProvider? time = null)
    {
        var harness = new LauncherHarness(stages, Loc, time: time);
        File.WriteAllText(Path.Combine(harness.Host.Application.PackageDirectory, LauncherSettings.FileName), Settings(switchServer));
        return harness;
    }

    public static string Settings(string switchServer) => $$"""
        {
          "crashReportUploadUrl": "{{UploadUrl}}",
          "crashReportAppId": "{{CrashAppId}}",
          "gpmServiceUrl": "{{ServiceUrl}}",
          "gpmAppKey": "{{AppKey}}",
          "gpmSwitchServer": "{{switchServer}}"
        }
        """;

    /// <summary>Whether every listed stage has run and finished.</summary>
    public static bool Finished(this LauncherHarness harness, int stageCount) =>
        harness.Launcher.StageInstances.Count == stageCount && harness.Launcher.CurrentStage is null;
}
