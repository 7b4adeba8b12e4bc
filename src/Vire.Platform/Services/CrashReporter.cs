using System.Globalization;
using Vire.Platform.Logging;

namespace Vire.Platform.Services;

/// <summary>
/// Stand-in for the crash-reporting SDK: records every call with its values (in
/// <see cref="Calls"/>, for tests) and writes it to the platform log with the upload address and
/// the application id masked. It sends nothing anywhere. Any thread.
/// </summary>
public sealed class CrashReporter
{
    private readonly CallJournal _calls = new();

    /// <summary>The crash reporter of the current player.</summary>
    public static CrashReporter Current => PlayerServices<CrashReporter>.Of(Player.Current);

    /// <summary>The calls so far, as "Name(arguments)" with the values unmasked, in order.</summary>
    public IReadOnlyList<string> Calls => _calls.Snapshot();

    public void SetDebugMode(bool on)
    {
        _calls.Add($"SetDebugMode({on})");
        Log.Info("crash reporter: debug mode " + (on ? "on" : "off"));
    }

    /// <param name="reporterType">The reporter's type; 0 is the default reporter.</param>
    /// <param name="autoReportLogLevel">
    /// Log lines at this level or more severe are reported on their own: 0 silent, 1 error,
    /// 2 warning, 3 info, 4 debug, 5 verbose.
    /// </param>
    public void ConfigureReporter(int reporterType, int autoReportLogLevel)
    {
        _calls.Add($"ConfigureReporter({reporterType}, {autoReportLogLevel})");
        Log.Info($"crash reporter: reporter type {reporterType}, automatic log-report level {autoReportLogLevel}");
    }

    public void SetUploadUrl(string url)
    {
        _calls.Add($"SetUploadUrl({url})");
        Log.Info("crash reporter: upload address " + Secret.Mask(url));
    }

    public void Start(string appId)
    {
        _calls.Add($"Start({appId})");
        Log.Info("crash reporter: started, application id " + Secret.Mask(appId));
    }

    public void InstallExceptionHandler()
    {
        _calls.Add("InstallExceptionHandler()");
        Log.Info("crash reporter: exception handler installed");
    }

    public void SetUserId(string userId)
    {
        _calls.Add($"SetUserId({userId})");
        Log.Info("crash reporter: user id " + userId);
    }

    /// <summary>
    /// A log line for the crash report: <paramref name="format"/> filled with
    /// <paramref name="args"/> in the current culture. A format that does not fit its arguments
    /// is kept as it is rather than failing the caller.
    /// </summary>
    /// <param name="severity">0 log, 1 debug, 2 info, 3 warning, 4 assert, 5 error, 6 exception.</param>
    public void PrintLog(int severity, string format, object?[]? args)
    {
        string text;
        try
        {
            text = args is { Length: > 0 } ? string.Format(CultureInfo.CurrentCulture, format, args) : format;
        }
        catch (FormatException)
        {
            text = format;
        }

        _calls.Add($"PrintLog({severity}, {text})");
        Log.Info($"crash reporter: [{severity}] {text}");
    }
}
