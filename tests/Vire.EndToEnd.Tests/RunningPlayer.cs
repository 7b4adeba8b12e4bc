using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vire.EndToEnd.Tests;

/// <summary>
/// The player running as a process that a test talks to while it runs: waits for lines as they
/// are printed, sends it signals, then collects its end like <see cref="PlayerProcess"/>.
/// </summary>
internal sealed partial class RunningPlayer : IDisposable
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private readonly Process _process;
    private readonly BlockingCollection<string> _unread = [];
    private readonly List<string> _lines = [];
    private readonly Task _reader;
    private readonly Task<string> _errors;

    private RunningPlayer(Process process)
    {
        _process = process;
        _errors = process.StandardError.ReadToEndAsync();
        _reader = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                lock (_lines)
                {
                    _lines.Add(line);
                }

                _unread.Add(line);
            }

            _unread.CompleteAdding();
        });
    }

    public int Id => _process.Id;

    public static RunningPlayer Start(params string[] args) => new(Process.Start(PlayerProcess.StartInfo(args))!);

    /// <summary>Waits for the next line that <paramref name="match"/> takes; fails when the player ends first.</summary>
    public string WaitForLine(Func<string, bool> match)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (_unread.TryTake(out var line, Remaining(deadline)))
        {
            if (match(line))
            {
                return line;
            }
        }

        Assert.Fail("the player printed no such line; it printed:\n" + string.Join('\n', Lines));
        return string.Empty;
    }

    public void Signal(int signal) => Assert.Equal(0, Kill(_process.Id, signal));

    /// <summary>Whether the player has ended, waiting up to <paramref name="wait"/> for it.</summary>
    public bool EndsWithin(TimeSpan wait) => _process.WaitForExit(wait);

    /// <summary>Waits for the end, failing after <paramref name="limit"/> (two minutes when none).</summary>
    public PlayerProcess.Result WaitForExit(TimeSpan? limit = null)
    {
        Assert.True(_process.WaitForExit(limit ?? Limit), "the player did not end in time; it printed:\n" + string.Join('\n', Lines));
        _reader.Wait();
        return new PlayerProcess.Result(_process.ExitCode, Lines, _errors.Result);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
        _unread.Dispose();
    }

    private IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    private static TimeSpan Remaining(DateTime deadline)
    {
        var left = deadline - DateTime.UtcNow;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    [LibraryImport("libc.so.6", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
