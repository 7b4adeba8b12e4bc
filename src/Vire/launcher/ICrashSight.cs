namespace Vire;

/// <summary>
/// The crash reporter as the game's code sees it, through <see cref="CrashSightInitializer.instance"/>.
/// Main thread.
/// </summary>
public interface ICrashSight
{
    /// <summary>Tags later crash reports with the user.</summary>
    void SetUserId(string userId);

    /// <summary>Hands a log line, <paramref name="format"/> filled with <paramref name="args"/>, to the crash reporter.</summary>
    void PrintLog(CrashLogSeverity level, string format, params object?[] args);
}
