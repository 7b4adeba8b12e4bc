namespace Vire.Platform.Logging;

/// <summary>
/// The platform log: the one entry point for diagnostics. Lines go to every installed sink
/// (console, log file) and to the capture of the current execution flow, if any, so that tests
/// running side by side each see only their own lines. Writing a line never fails: a sink that
/// cannot write is switched off for the rest of the run (see <see cref="LogSinkSet"/>).
/// </summary>
public static class Log
{
    private static readonly LogSinkSet Sinks = new();
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// Whether lines reach the sinks. The game may switch platform output off; captures still
    /// see every line so tests can tell what would have been written.
    /// </summary>
    public static bool Enabled { get; set; } = true;

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        CurrentCapture.Value?.Write(line);
        if (!Enabled)
        {
            return;
        }

        Sinks.Write(line);
    }

    /// <summary>Installs a process-wide sink; dispose the result to remove it.</summary>
    public static IDisposable AddSink(ILogSink sink) => Sinks.Add(sink);

    internal static LogCapture? SwapCapture(LogCapture? capture)
    {
        var previous = CurrentCapture.Value;
        CurrentCapture.Value = capture;
        return previous;
    }
}
