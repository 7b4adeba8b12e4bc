/*
 * Runs one program to its end and times it from outside. Start blocks until the process exits and
 * returns a record whatever the exit code; callers chain Checked to turn a non-zero code into an
 * exception.
 */
using System.Diagnostics;

namespace Vire.StartupBenchmark;

/// <summary>One finished process: when it was started (a monotonic timestamp) and how long it ran.</summary>
internal sealed record ProcessRun(int ExitCode, long StartedAt, TimeSpan Wall, string Output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static ProcessRun Start(string executable, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        // Taken before the process is created, so Wall includes its creation and StartupTrace can
        // measure the probe's timestamps from here.
        var startedAt = Stopwatch.GetTimestamp();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Cannot start " + executable);
        // Both pipes are drained while the process runs; a child that filled an unread one would
        // block until the limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(executable + " did not end within " + Limit);
        }

        // Read before the output is collected, so that wait stays out of Wall.
        var wall = Stopwatch.GetElapsedTime(startedAt);
        process.WaitForExit();
        // Standard error follows all of standard output, not in time order.
        return new ProcessRun(process.ExitCode, startedAt, wall, output.Result + errors.Result);
    }

    /// <summary>Raises when the process failed, with what it printed.</summary>
    public ProcessRun Checked()
    {
        if (ExitCode != 0)
        {
            throw new InvalidOperationException("A run ended with exit code " + ExitCode + ":\n" + Output);
        }

        return this;
    }
}
