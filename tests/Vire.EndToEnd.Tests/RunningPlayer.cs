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

    /// <summary>The exit code of a run that SIGTERM stopped at the end of a frame.</summary>
    public const int StoppedExitCode = 128 + SigTerm;

    private static readonly TimeSpan Limit = PlayerProcess.Limit;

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

    public static RunningPlayer Start(params string[] args) => Start(PlayerProcess.StartInfo(args));

    /// <summary>
    /// Starts the player as <paramref name="start"/> says (its output redirected), with
    /// <paramref name="input"/>, when given, as the whole of its standard input.
    /// </summary>
    public static RunningPlayer Start(ProcessStartInfo start, string? input = null)
    {
        start.RedirectStandardInput |= input is not null;
        var process = Process.Start(start)!;
        if (input is not null)
        {
            process.StandardInput.Write(input);
            process.StandardInput.Close();
        }

        return new(process);
    }

    /// <summary>
    /// Waits until the lines printed so far reach <paramref name="until"/>, then stops the player
    /// as a user would, and collects its end. SIGTERM, not Ctrl+C's SIGINT: a test run started in
    /// the background of a shell ignores SIGINT, and so would the player. Fails, with what the
    /// player printed, when it ends before that point or does not reach it within the limit.
    /// </summary>
    public PlayerProcess.Result StopWhen(Until until)
    {
        if (SignalFactAttribute.IgnoredHere(SigTerm))
        {
            Assert.Fail("this process ignores SIGTERM, so the player would too and could not be stopped");
        }

        var deadline = DateTime.UtcNow + Limit;
        while (!until.IsReachedBy(Lines))
        {
            if (!_unread.TryTake(out _, Remaining(deadline)))
            {
                var why = _unread.IsCompleted ? "the player ended (exit code " + ExitCodeOnceEnded() + ")" : $"the player ran {Limit.TotalMinutes} min";
                Assert.Fail($"{why} without printing {until.Description}; it printed:\n" + string.Join('\n', Lines));
            }
        }

        // A player that has just ended by itself is not there to take the signal; its end tells.
        if (Kill(_process.Id, SigTerm) != 0 && !_process.HasExited)
        {
            Assert.Fail("SIGTERM could not be sent to the player: error " + Marshal.GetLastPInvokeError());
        }

        return WaitForExit();
    }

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

    /// <summary>Writes <paramref name="line"/> to the standard input of a player started with it redirected and left open.</summary>
    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    public void Signal(int signal) => Assert.Equal(0, Kill(_process.Id, signal));

    /// <summary>Whether the player has ended, waiting up to <paramref name="wait"/> for it.</summary>
    public bool EndsWithin(TimeSpan wait) => _process.WaitForExit(wait);

    /// <summary>Waits for the end, failing after <paramref name="limit"/> (<see cref="PlayerProcess.Limit"/> when none).</summary>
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

    private string ExitCodeOnceEnded() => _process.WaitForExit(Limit) ? _process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none yet";

    private static TimeSpan Remaining(DateTime deadline)
    {
        var left = deadline - DateTime.UtcNow;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    [LibraryImport("libc.so.6", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
