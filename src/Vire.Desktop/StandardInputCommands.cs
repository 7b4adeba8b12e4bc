using System.Collections.Concurrent;
using Quill.TestCommand;
using Vire.Platform.Logging;
using Vire.Platform.Scenes;

namespace Vire.Desktop;

/// <summary>
/// Feeds test command lines from a text stream (the player's standard input) to the test command
/// line. A background thread reads the lines as they come; the per-frame step hands at most one
/// of them per frame to <see cref="TestCommandLine.Invoke"/> on the main thread. Set
/// <see cref="Input"/> before the component is added.
/// </summary>
public sealed class StandardInputCommands : Component
{
    private readonly ConcurrentQueue<string> _pending = new();
    private volatile bool _stopped;

    /// <summary>Where the command lines come from, one per line.</summary>
    public TextReader? Input { get; set; }

    protected override void OnCreated()
    {
        var input = Input ?? throw new InvalidOperationException("StandardInputCommands needs its Input before it is added.");
        var reader = new Thread(() => ReadLines(input))
        {
            IsBackground = true,
            Name = "Test command input",
        };
        reader.Start();
    }

    protected override void OnUpdate()
    {
        // A failing tester method escapes to the frame loop, which logs it; the next line still
        // runs in a later frame.
        if (!_stopped && _pending.TryDequeue(out var line))
        {
            TestCommandLine.Instance.Invoke(line);
        }
    }

    protected override void OnDestroyed() => _stopped = true;

    private void ReadLines(TextReader input)
    {
        try
        {
            while (!_stopped && input.ReadLine() is { } line)
            {
                _pending.Enqueue(line);
            }
        }
        catch (Exception error) when (error is IOException or ObjectDisposedException)
        {
            Log.Error("Test command input failed: " + error.Message);
        }
    }
}
