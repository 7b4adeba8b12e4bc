using System.Diagnostics;
using System.Reflection;

namespace Vire.EndToEnd.Tests;

/// <summary>Runs the built player executable and collects what it printed.</summary>
internal static class PlayerProcess
{
    /// <summary>
    /// How long a run may take before it counts as hung. Far beyond what any run takes on a
    /// loaded machine: what a run must reach is waited for (<see cref="RunUntil(Until, string[])"/>),
    /// never bounded by time.
    /// </summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    public sealed record Result(int ExitCode, IReadOnlyList<string> Output, string Errors)
    {
        /// <summary>
        /// Error lines other than the two a first start writes by design: a new data folder
        /// holds no installed version files yet.
        /// </summary>
        public IReadOnlyList<string> UnexpectedErrors =>
        [
            .. Output.Where(line => line.StartsWith("[E]", StringComparison.Ordinal)
                && !System.Text.RegularExpressions.Regex.IsMatch(line, @"^\[E\] GetTextAsync jar:file://.*/Client(Code)?Version\.spec Not Exist$")),
        ];
    }

    /// <summary>
    /// The built "vire", from the configuration this test was built with when it is there, else
    /// from the other one.
    /// </summary>
    public static string Executable
    {
        get
        {
            var root = RepositoryRoot();
            var own = typeof(PlayerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .Single(a => a.Key == "Configuration").Value!;
            var name = OperatingSystem.IsWindows() ? "vire.exe" : "vire";
            var candidates = new[] { own, "Release", "Debug" }.Distinct()
                .Select(c => Path.Combine(root, "src", "Vire.Desktop", "bin", c, "net10.0", name))
                .ToArray();
            return candidates.FirstOrDefault(File.Exists)
                ?? throw new FileNotFoundException("The player is not built; looked for " + string.Join(", ", candidates));
        }
    }

    public static Result Run(params string[] args) => Run(_ => { }, args);

    /// <summary>
    /// Runs the player with its environment changed by <paramref name="environment"/>, to an end
    /// of its own: for what a run does at its start or at a frame limit under test, and for runs
    /// that end themselves. What a run must reach first is waited for with <see cref="RunUntil(Until, string[])"/>.
    /// </summary>
    public static Result Run(Action<IDictionary<string, string?>> environment, params string[] args)
    {
        var start = StartInfo(args);
        environment(start.Environment);

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"vire {string.Join(' ', args)} did not end within {Limit.TotalMinutes} min; it printed:\n{output.Result}{errors.Result}");
        }

        var lines = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        return new Result(process.ExitCode, lines, errors.Result);
    }

    /// <summary>
    /// Runs the player until its output reaches <paramref name="until"/>, then stops it with
    /// SIGTERM, as a user would: it ends at the end of that frame, with its tear-down, and exit
    /// code <see cref="RunningPlayer.StoppedExitCode"/>.
    /// </summary>
    public static Result RunUntil(Until until, params string[] args) => RunUntil(until, _ => { }, null, args);

    /// <summary>As <see cref="RunUntil(Until, string[])"/>, with the environment changed and <paramref name="input"/>, when given, as standard input.</summary>
    public static Result RunUntil(Until until, Action<IDictionary<string, string?>> environment, string? input, params string[] args)
    {
        var start = StartInfo(args);
        environment(start.Environment);
        using var player = RunningPlayer.Start(start, input);
        return player.StopWhen(until);
    }

    /// <summary>How the player is started: its output read by the test, in the temporary folder.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, bool redirectInput = false)
    {
        var start = new ProcessStartInfo(Executable)
        {
            RedirectStandardInput = redirectInput,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Vire.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Vire.slnx above " + AppContext.BaseDirectory);
    }
}
