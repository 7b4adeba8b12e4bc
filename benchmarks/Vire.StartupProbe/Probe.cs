using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Vire.Platform;
using Vire.Platform.Frames;
using Vire.Platform.Logging;

namespace Vire.StartupProbe;

/// <summary>
/// Records, inside an unchanged player process, what the start-up benchmark cannot see from
/// outside: the frame each log line was written in, and after each frame's update phase which
/// stage the launcher is on. Times are monotonic timestamps, which the benchmark's own process
/// reads from the same clock. The records go to the file named by <see cref="OutputVariable"/>
/// when the process ends; the probe asks the player to quit a few frames after the game is
/// entered, so a run ends as soon as start-up is over.
/// </summary>
internal sealed class Probe : ILogSink
{
    public const string OutputVariable = "VIRE_STARTUP_PROBE";

    /// <summary>Frames run after "Game: entered" before the probe asks the player to quit.</summary>
    private const int FramesAfterEntry = 2;

    private readonly string _output;
    private readonly ConcurrentQueue<string> _records = new();
    private volatile int _entryFrame = -1;

    private Probe(string output) => _output = output;

    public static void Install()
    {
        var output = Environment.GetEnvironmentVariable(OutputVariable);
        if (string.IsNullOrEmpty(output))
        {
            return;
        }

        var probe = new Probe(output);
        Log.AddSink(probe);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => probe.Save();
        new Thread(probe.WaitForPlayer) { IsBackground = true, Name = "startup probe" }.Start();
    }

    public void Write(LogLine line)
    {
        var frame = Player.HasCurrent ? Player.Current.Loop.Time.FrameCount : 0;
        if (_entryFrame < 0 && line.Text.StartsWith("Game: entered", StringComparison.Ordinal))
        {
            _entryFrame = frame;
        }

        _records.Enqueue(string.Create(CultureInfo.InvariantCulture, $"log {frame} {Stopwatch.GetTimestamp()} {line.Text.ReplaceLineEndings(" ")}"));
    }

    /// <summary>
    /// The player becomes the process's default player before it builds its scene, so the first
    /// look at the loop comes in before the first frame; from then on the look posts itself
    /// again each frame.
    /// </summary>
    private void WaitForPlayer()
    {
        while (!Player.HasCurrent)
        {
            Thread.Sleep(1);
        }

        var loop = Player.Current.Loop;
        loop.Context.Post(OnFrame, loop);
    }

    private void OnFrame(object? state)
    {
        var loop = (FrameLoop)state!;
        var launcher = Launcher.instance as Launcher;
        var stage = launcher?.CurrentStage?.GetType().Name ?? "-";
        var created = launcher?.StageInstances.Count ?? 0;
        var frame = loop.Time.FrameCount;
        _records.Enqueue(string.Create(CultureInfo.InvariantCulture, $"frame {frame} {Stopwatch.GetTimestamp()} {created} {stage}"));
        if (_entryFrame > 0 && frame >= _entryFrame + FramesAfterEntry)
        {
            Player.Current.Application.Quit();
            return;
        }

        loop.Context.Post(OnFrame, loop);
    }

    private void Save() => File.WriteAllLines(_output, _records);
}
