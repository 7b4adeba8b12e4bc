using System.Diagnostics;
using System.Reflection;

namespace Vire.EndToEnd.Tests;

/// <summary>Runs the built player executable and collects what it printed.</summary>
internal static class PlayerProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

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

    /// <summary>Runs the player with its environment changed by <paramref name="environment"/>.</summary>
    public static Result Run(Action<IDictionary<string, string?>> environment, params string[] args) =>
        Run(environment, null, args);

    /// <summary>Runs the player with <paramref name="input"/> as its standard input.</summary>
    public static Result RunWithInput(string input, params string[] args) => Run(_ => { }, input, args);

    /// <summary>Runs the player with its environment changed and <paramref name="input"/> as its standard input.</summary>
    public static Result RunWithInput(Action<IDictionary<string, string?>> environment, string input, params string[] args) =>
        Run(environment, input, args);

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

    private static Result Run(Action<IDictionary<string, string?>> environment, string? input, string[] args)
    {
        var start = StartInfo(args, redirectInput: input is not null);
        environment(start.Environment);

        using var process = Process.Start(start)!;
        if (input is not null)
        {
            process.StandardInput.Write(input);
            process.StandardInput.Close();
        }

        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"vire {string.Join(' ', args)} did not end within {Limit.TotalSeconds} s");
        }

        var lines = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        return new Result(process.ExitCode, lines, errors.Result);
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
