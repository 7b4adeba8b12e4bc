using System.Diagnostics;

namespace Vire.EndToEnd.Tests;

/// <summary>
/// Runs a shell script in a mount namespace of its own, where it may mount a small in-memory file
/// system without touching the machine's mounts: user and mount namespaces need no privilege
/// where the kernel allows them. Whatever the script mounts is gone when it ends.
/// </summary>
internal static class SmallFileSystem
{
    private static readonly Lazy<string?> Unavailable = new(Probe);

    /// <summary>Why this machine cannot mount one, or null when it can.</summary>
    public static string? WhyNot => Unavailable.Value;

    /// <summary>Runs <paramref name="script"/> with sh inside the namespace; its exit code.</summary>
    public static int Run(string script, IReadOnlyDictionary<string, string> environment, TimeSpan limit)
    {
        var start = new ProcessStartInfo("unshare", ["--user", "--map-root-user", "--mount", "sh", "-c", script])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the script did not end within " + limit.TotalSeconds + " s");
        }

        return process.ExitCode;
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "needs Linux: mounts a small tmpfs in a mount namespace of its own";
        }

        using var folder = new TemporaryFolder("vire-tmpfs-probe-");
        try
        {
            var code = Run("mount -t tmpfs -o size=8k tmpfs \"$D\"", new Dictionary<string, string> { ["D"] = folder.Path }, TimeSpan.FromSeconds(20));
            return code == 0 ? null : "this machine does not let a user and mount namespace mount a tmpfs (unshare or mount failed with " + code + ")";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "unshare is not available: " + e.Message;
        }
    }
}
