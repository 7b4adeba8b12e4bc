using System.Diagnostics;

namespace Vire.HostileCodeBenchmark;

/// <summary>
/// Starts of the real player one after another on one data folder, each run to its frame count:
/// what each start ended in, read from its console lines. For a hostile answer that may leave a
/// state behind: the starts after it, against a healthy server, show whether it was left.
/// </summary>
internal static class BentRun
{
    /// <summary>How the start ended: "v2 entered", "package code 0 entered", "LOADDLL_ERROR" (every attempt failed) or no game after so many downloads; with "Code refused" when it refused code.</summary>
    public static string Start(string player, string package, string data, string codeVersion)
    {
        var start = new ProcessStartInfo(player, ["--headless", "--package", package, "--data", data, "--fps", "240", "--frames", "1200"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        process.WaitForExit();
        _ = errors.Result;
        bool Has(string prefix) => lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
        var refused = Has("[E] Code refused: ") ? ", \"Code refused\"" : string.Empty;
        if (lines.Count(l => l.StartsWith("[E] TryLoadDlls Error", StringComparison.Ordinal)) >= 5)
        {
            return "LOADDLL_ERROR" + refused;
        }

        if (Has("[I] Game: entered"))
        {
            // Under the recorded version, the stage may still have fallen back to the package's own code.
            var ran = Has("[E] LoadDllAssetBundle: the code bundle of version ") ? "package code 0"
                : Has("[I] LoadStart codeVersion = " + codeVersion) ? "v" + codeVersion : "older code";
            return ran + " entered" + refused;
        }

        return "no game" + refused + ", " + lines.Count(l => l.StartsWith("[I] Download codes path = ", StringComparison.Ordinal)) + " downloads of codes.ab";
    }
}
