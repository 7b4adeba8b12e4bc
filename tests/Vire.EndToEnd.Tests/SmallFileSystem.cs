using System.Diagnostics;

namespace Vire.EndToEnd.Tests;

/// <summary>
/// A small in-memory file system mounted over a folder in a mount namespace of its own, held for
/// as long as this lives, without touching the machine's mounts: user and mount namespaces need
/// no privilege where the kernel allows them. Processes started through <see cref="Inside"/> see
/// it; no other process does, and it is gone once disposed.
/// </summary>
internal sealed class SmallFileSystem : IDisposable
{
    private static readonly Lazy<string?> Unavailable = new(Probe);

    // Mounts, says so, then holds the namespace until its standard input closes.
    private const string HoldScript = """mount -t tmpfs -o size="$SIZE" tmpfs "$D" || exit 90; echo mounted; read _""";

    private readonly Process _holder;

    private SmallFileSystem(Process holder, string folder)
    {
        _holder = holder;
        Folder = folder;
    }

    /// <summary>Why this machine cannot mount one, or null when it can.</summary>
    public static string? WhyNot => Unavailable.Value;

    /// <summary>The folder it is mounted over.</summary>
    public string Folder { get; }

    /// <summary>Mounts one of <paramref name="size"/> (as mount takes it: "8k", "64m") over <paramref name="folder"/>.</summary>
    public static SmallFileSystem Mount(string folder, string size)
    {
        var start = new ProcessStartInfo("unshare", ["--user", "--map-root-user", "--mount", "sh", "-c", HoldScript])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["D"] = folder;
        start.Environment["SIZE"] = size;

        // unshare becomes the shell, so its process is the one that holds the namespace.
        var holder = Process.Start(start)!;
        var errors = holder.StandardError.ReadToEndAsync();
        var first = holder.StandardOutput.ReadLineAsync();
        if (!first.Wait(PlayerProcess.Limit) || first.Result != "mounted")
        {
            holder.StandardInput.Close();
            if (!holder.WaitForExit(PlayerProcess.Limit))
            {
                holder.Kill(entireProcessTree: true);
            }

            holder.WaitForExit();
            var failure = $"unshare or mount failed with {holder.ExitCode}: {errors.Result.Trim()}";
            holder.Dispose();
            throw new IOException(failure);
        }

        return new SmallFileSystem(holder, folder);
    }

    /// <summary>
    /// <paramref name="start"/> changed to run its program in the namespace, as root there (that
    /// is, as this user outside it). The program replaces the entering tool in the same process,
    /// so the process started is the program itself: its output, signals and exit code are its own.
    /// </summary>
    public ProcessStartInfo Inside(ProcessStartInfo start)
    {
        var inside = new ProcessStartInfo("nsenter")
        {
            RedirectStandardInput = start.RedirectStandardInput,
            RedirectStandardOutput = start.RedirectStandardOutput,
            RedirectStandardError = start.RedirectStandardError,
            UseShellExecute = false,
            WorkingDirectory = start.WorkingDirectory,
        };
        foreach (var arg in new[] { "--target", _holder.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--user", "--mount", "--", start.FileName }.Concat(start.ArgumentList))
        {
            inside.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in start.Environment)
        {
            inside.Environment[name] = value;
        }

        return inside;
    }

    /// <summary>Gives it <paramref name="size"/> in place of what it had, keeping what it holds.</summary>
    public void Resize(string size)
    {
        var (code, _, errors) = RunInside("mount", "-o", "remount,size=" + size, Folder);
        Assert.True(code == 0, $"the remount failed with {code}: {errors}");
    }

    /// <summary>The files it holds, as full paths seen in the namespace.</summary>
    public IReadOnlyList<string> Files()
    {
        var (code, output, errors) = RunInside("find", Folder, "-type", "f");
        Assert.True(code == 0, $"find failed with {code}: {errors}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void Dispose()
    {
        _holder.StandardInput.Close();
        if (!_holder.WaitForExit(PlayerProcess.Limit))
        {
            _holder.Kill(entireProcessTree: true);
            _holder.WaitForExit();
        }

        _holder.Dispose();
    }

    private (int Code, string Output, string Errors) RunInside(params string[] command)
    {
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in command.Skip(1))
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(Inside(start))!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(PlayerProcess.Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"{string.Join(' ', command)} did not end within {PlayerProcess.Limit.TotalMinutes} min");
        }

        return (process.ExitCode, output.Result, errors.Result);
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
            using var probe = Mount(folder.Path, "8k");
            probe.Files();
            return null;
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or Xunit.Sdk.XunitException)
        {
            return "this machine does not let a user and mount namespace mount a tmpfs and enter it (unshare, mount or nsenter failed): " + e.Message;
        }
    }
}
