using Vire.Platform.Services;

namespace Vire;

/// <summary>
/// The start-up stage that configures and starts the crash reporter, and afterwards the crash
/// reporter's service for the game's code. Finishes at its first poll. Main thread.
/// </summary>
public class CrashSightInitializer : ILauncherStage, ICrashSight
{
    private const int DefaultReporterType = 0;

    // On the reporter's own scale (silent 0, error 1, warning 2, info 3, debug 4, verbose 5).
    private const int AutoReportErrors = 1;

    /// <summary>The crash reporter's service; set when the stage starts, never cleared.</summary>
    public static ICrashSight? instance { get; private set; }

    /// <summary>The crash-report upload address setting.</summary>
    public static string GetUploadUrl() => LauncherSettings.Current.CrashReportUploadUrl;

    /// <summary>The crash-reporting application id setting.</summary>
    public static string GetAppIDOrKey() => LauncherSettings.Current.CrashReportAppId;

    public void StageStart()
    {
        instance = this;
        var launcher = Launcher.instance ?? throw new InvalidOperationException("The launcher is not running.");
        launcher.SetProgressText(launcher.GetLocStr("INIT_CRASHSIGHT"));

        // The reporter reports nothing back; the stage goes on whatever happens.
        var reporter = CrashReporter.Current;
        reporter.SetDebugMode(false);
        reporter.ConfigureReporter(DefaultReporterType, AutoReportErrors);
        reporter.SetUploadUrl(GetUploadUrl());
        reporter.Start(GetAppIDOrKey());
        reporter.InstallExceptionHandler();
    }

    public bool StageUpdate() => true;

    public void OnAppDestroy()
    {
    }

    public void SetUserId(string userId) => CrashReporter.Current.SetUserId(userId);

    public void PrintLog(CrashLogSeverity level, string format, params object?[] args) =>
        CrashReporter.Current.PrintLog((int)level, format, args);
}
