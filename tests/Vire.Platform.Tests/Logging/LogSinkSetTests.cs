/*
 * Checks how a LogSinkSet behaves when one of its sinks throws or is taken out while lines keep
 * coming. Each test fills a fresh set, writes through it, and then compares the lines a
 * RecordingSink kept or the number of tries a FailingSink counted. The text that FailingSink
 * returns from ToString and the message of its exception both reappear in the notice the tests
 * expect, so changing either breaks those comparisons.
 */
using Vire.Platform.Logging;

namespace Vire.Platform.Tests.Logging;

public sealed class LogSinkSetTests
{
    [Fact]
    public void A_sink_that_fails_is_dropped_after_one_line_to_the_others_and_the_writer_never_sees_the_failure()
    {
        var sinks = new LogSinkSet();
        var console = new RecordingSink();
        var file = new FailingSink();
        sinks.Add(console);
        sinks.Add(file);

        var failure = Record.Exception(() =>
        {
            sinks.Write(new LogLine(LogLevel.Info, "one"));
            sinks.Write(new LogLine(LogLevel.Info, "two"));
        });

        Assert.Null(failure);
        // Two lines were written but the sink was tried once, so the failure on "one" took it out
        // before "two".
        Assert.Equal(1, file.Attempts);
        // The console was added first, so it has "one" before the file fails; the notice then
        // lands ahead of "two".
        Assert.Equal(
            ["[I] one", "[E] Log: writing to the failing file failed (No space left on device); no more lines go there in this run", "[I] two"],
            console.Lines);
    }

    [Fact]
    public void When_the_console_itself_fails_the_line_saying_so_goes_to_the_sinks_left()
    {
        var sinks = new LogSinkSet();
        var console = new FailingSink();
        var file = new RecordingSink();
        sinks.Add(console);
        sinks.Add(file);

        sinks.Write(new LogLine(LogLevel.Warning, "one"));

        // With the failing sink added first, the notice reaches the file before the line that
        // caused it.
        Assert.Equal(["[E] Log: writing to the failing file failed (No space left on device); no more lines go there in this run", "[W] one"], file.Lines);
    }

    [Fact]
    public void Threads_failing_on_one_sink_at_once_report_it_once()
    {
        var sinks = new LogSinkSet();
        var console = new RecordingSink();
        // Holds each writer inside the failing sink until all four are there. No thread can throw,
        // and so get the sink dropped, before the others have entered it, which makes four
        // attempts certain.
        using var gate = new Barrier(4);
        var file = new FailingSink(() => gate.SignalAndWait());
        sinks.Add(console);
        sinks.Add(file);

        var writers = Enumerable.Range(0, 4).Select(i => new Thread(() => sinks.Write(new LogLine(LogLevel.Info, "line " + i)))).ToArray();
        foreach (var writer in writers)
        {
            writer.Start();
        }

        foreach (var writer in writers)
        {
            writer.Join();
        }

        Assert.Equal(4, file.Attempts);
        Assert.Single(console.Lines, l => l.StartsWith("[E] Log: writing to", StringComparison.Ordinal));
    }

    [Fact]
    public void A_removed_sink_gets_no_more_lines()
    {
        var sinks = new LogSinkSet();
        var sink = new RecordingSink();
        var removal = sinks.Add(sink);

        sinks.Write(new LogLine(LogLevel.Info, "kept"));
        // Disposing what Add returned is what takes the sink out of the set.
        removal.Dispose();
        sinks.Write(new LogLine(LogLevel.Info, "dropped"));

        Assert.Equal(["[I] kept"], sink.Lines);
    }

    private sealed class RecordingSink : ILogSink
    {
        private readonly List<string> _lines = [];

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (_lines)
                {
                    // Returns a copy, so a caller can walk the lines while other threads still
                    // write.
                    return [.. _lines];
                }
            }
        }

        public void Write(LogLine line)
        {
            lock (_lines)
            {
                _lines.Add(line.ToString());
            }
        }
    }

    private sealed class FailingSink(Action? beforeFailing = null) : ILogSink
    {
        private int _attempts;

        public int Attempts => Volatile.Read(ref _attempts);

        public void Write(LogLine line)
        {
            Interlocked.Increment(ref _attempts);
            beforeFailing?.Invoke();
            throw new IOException("No space left on device");
        }

        public override string ToString() => "the failing file";
    }
}
