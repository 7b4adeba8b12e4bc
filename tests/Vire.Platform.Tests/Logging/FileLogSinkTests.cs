/*
 * Checks the log sink that writes player.log: the form of its lines, the moving of earlier files
 * to player.1.log through player.4.log, and its conduct when something goes wrong. Opening a sink
 * moves the earlier files along by one place, and so does reaching the size bound while writing.
 * Most tests write through a sink, close it, and read the folder back with Texts, which insists on
 * the time and level prefix, or with Describe, which also shows links and folders. Streams and
 * clocks are passed in where a test needs exact bytes or a failing disk.
 */
using Vire.Platform.Logging;

namespace Vire.Platform.Tests.Logging;

public sealed partial class FileLogSinkTests : IDisposable
{
    private readonly TemporaryFolder _folder = new("vire-log-");

    private string LogPath => _folder["player.log"];

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_line_that_arrives_after_the_file_was_closed_is_dropped_without_failing_its_writer()
    {
        var sink = new FileLogSink(LogPath);
        sink.Write(new LogLine(LogLevel.Info, "first"));

        // Another thread may have taken the sink from the list just before it was removed and closed.
        sink.Dispose();
        // The late line is lost by design: a logging thread must not fail because the sink was
        // closed under it.
        var late = Record.Exception(() => sink.Write(new LogLine(LogLevel.Error, "late")));

        Assert.Null(late);
        Assert.Equal(["first"], Texts(LogPath));
    }

    [Fact]
    public void Every_line_of_the_file_starts_with_the_local_time_to_the_millisecond_and_the_level()
    {
        var clock = new DateTime(2025, 1, 31, 14, 2, 3, 456, DateTimeKind.Local);
        using var file = new MemoryStream();
        var sink = new FileLogSink(file, "test", () => clock);

        // The sink is not disposed before the bytes are compared, so each Write must have reached
        // the stream by the time it returns.
        sink.Write(new LogLine(LogLevel.Info, "one"));
        // The text holds a Windows line break, which becomes a plain newline, and its second line
        // gets a prefix of its own.
        sink.Write(new LogLine(LogLevel.Error, "Exception in x: boom\r\n   at Somewhere()"));

        Assert.Equal(
            "2025-01-31 14:02:03.456 [I] one\n2025-01-31 14:02:03.456 [E] Exception in x: boom\n2025-01-31 14:02:03.456 [E]    at Somewhere()\n",
            System.Text.Encoding.UTF8.GetString(file.ToArray()));
    }

    [Fact]
    public void Each_start_keeps_the_earlier_runs_files_and_drops_the_oldest_beyond_four()
    {
        // With four files kept, this makes six runs: run 6 is the current file, runs 5 to 2 are
        // numbered 1 to 4, and run 1 is gone.
        for (var run = 1; run <= FileLogSink.KeptRuns + 2; run++)
        {
            // Disposed at the end of each pass, so a run's file is closed before the next start
            // moves it.
            using var sink = new FileLogSink(LogPath);
            sink.Write(new LogLine(LogLevel.Info, "run " + run));
        }

        Assert.Equal(["run 6"], Texts(LogPath));
        Assert.Equal(["run 5"], Texts(FileLogSink.PathOfRun(LogPath, 1)));
        Assert.Equal(["run 2"], Texts(FileLogSink.PathOfRun(LogPath, 4)));
        Assert.Equal(
            ["player.1.log", "player.2.log", "player.3.log", "player.4.log", "player.log"],
            Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_file_that_reaches_its_bound_during_a_run_moves_along_so_the_files_together_stay_bounded()
    {
        const long Bound = 1024;
        using (var sink = new FileLogSink(LogPath, Bound, () => DateTime.Now))
        {
            // A failure with a three-digit number takes 40 + 46 = 86 bytes with its prefixes, so
            // 11 whole ones (946 bytes) fit in a file. 300 failures overrun the five files many
            // times.
            for (var failure = 1; failure <= 300; failure++)
            {
                sink.Write(new LogLine(LogLevel.Error, "failure " + failure + "\n   at Somewhere()"));
            }

            // A line longer than a file may be is cut to the bound.
            sink.Write(new LogLine(LogLevel.Error, new string('x', 3000)));
            // The cut line fills its file exactly, so this failure has to open a new one and push
            // the long line to player.1.log.
            sink.Write(new LogLine(LogLevel.Error, "failure 301\n   at Somewhere()"));
        }

        var files = Directory.GetFiles(_folder.Path);
        Assert.Equal(
            ["player.1.log", "player.2.log", "player.3.log", "player.4.log", "player.log"],
            files.Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, Bound));
        Assert.Equal(["failure 301", "   at Somewhere()"], Texts(LogPath));
        Assert.Equal(Bound, new FileInfo(FileLogSink.PathOfRun(LogPath, 1)).Length);

        // The older files hold the failures just before, in order, each whole.
        var older = Enumerable.Range(2, FileLogSink.KeptRuns - 1).Reverse().SelectMany(k => Texts(FileLogSink.PathOfRun(LogPath, k))).ToList();
        var numbers = older.Where(t => t.StartsWith("failure ", StringComparison.Ordinal)).Select(t => int.Parse(t[8..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // A gap or a swapped pair would break the run of numbers; where it begins depends on how
        // many failures the kept files hold.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.Equal(300, numbers[^1]);
        // Two lines for each number: no failure was split from its stack line when a file moved
        // along.
        Assert.Equal(numbers.Count * 2, older.Count);
    }

    /// <summary>
    /// The folder's entries before and after a start, each "name=lines" (a file, its lines after
    /// any time stamp, "|" between them), "name->file" or "name->folder" (a link to a file or a
    /// folder outside the data folder, which stays as it was), "name->none" (a link to nothing) or "name/" (a folder).
    /// </summary>
    public static TheoryData<string, string[], string[]> InTheWay => new()
    {
        { "a link to a file outside, a folder above it", ["player.log->file", "player.1.log/"], ["player.1.log/", "player.log=new"] },
        { "a link to a file outside, removed", ["player.log->file", "player.1.log=run 1"], ["player.2.log=run 1", "player.log=new"] },
        { "a link to nothing", ["player.log->none"], ["player.log=new"] },
        { "a link to a folder outside", ["player.log=run 0", "player.1.log->folder"], ["player.1.log=run 0", "player.log=new"] },
        { "a link to a folder outside in the oldest's place", ["player.log=run 0", "player.1.log=run 1", "player.2.log=run 2", "player.3.log=run 3", "player.4.log->folder"], ["player.1.log=run 0", "player.2.log=run 1", "player.3.log=run 2", "player.4.log=run 3", "player.log=new"] },
        { "the oldest a link, dropped as a link", ["player.log=run 0", "player.4.log->file"], ["player.1.log=run 0", "player.log=new"] },
        {
            "a folder among the kept files: those below it move up to it",
            ["player.log=run 0", "player.1.log=run 1", "player.2.log=run 2", "player.3.log/", "player.4.log=run 4"],
            ["player.1.log=run 0", "player.2.log=run 1", "player.3.log/", "player.4.log=run 4", "player.log=new"]
        },
        { "a folder just above the current file: its lines go on", ["player.log=run 0", "player.1.log/"], ["player.1.log/", "player.log=run 0|new"] },
    };

    /// <summary>
    /// Builds the "before" entries, starts a sink, writes one line and compares the folder with
    /// "after". With a folder at player.3.log, for example, run 1 moves to place 2, run 2 is
    /// dropped because it cannot pass the folder, and run 4 stays where it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(InTheWay))]
    public void Links_and_folders_in_the_way_are_moved_or_passed_and_no_line_goes_through_a_link(string layout, string[] before, string[] after)
    {
        // These lie outside the data folder as targets for the links. Their content is checked at
        // the end, which would reveal a line written through a link or a target deleted with it.
        var outside = _folder.File("outside/file", "not ours\n");
        _folder.File("outside/folder/kept", "not ours\n");
        var data = _folder.Folder("data");
        foreach (var entry in before)
        {
            var (name, kind, value) = Entry(entry);
            var path = Path.Combine(data, name);
            _ = kind switch
            {
                "/" => Directory.CreateDirectory(path),
                "->" => File.CreateSymbolicLink(path, _folder["outside/" + value]),
                _ => (FileSystemInfo?)null,
            };
            if (kind == "=")
            {
                // The closing newline matters where the sink goes on with this file: "new" must
                // begin a line of its own.
                File.WriteAllText(path, value.Replace('|', '\n') + "\n");
            }
        }

        using (var sink = new FileLogSink(Path.Combine(data, "player.log")))
        {
            sink.Write(new LogLine(LogLevel.Info, "new"));
        }

        // Sorted by ordinal, "player.1.log" comes before "player.log", so the expected lists must
        // be written in that order. The layout's name is the failure message.
        Assert.True(after.SequenceEqual(Directory.EnumerateFileSystemEntries(data).Select(Describe).Order(StringComparer.Ordinal)), layout);
        Assert.Equal("not ours\n", File.ReadAllText(outside));
        Assert.Equal(["kept"], Directory.GetFileSystemEntries(_folder["outside/folder"]).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_the_file_refuses_reaches_the_caller_and_closing_afterwards_does_not_fail()
    {
        var sink = new FileLogSink(new FullDisk(), "the log file W/player.log", () => DateTime.Now);

        var failure = Record.Exception(() => sink.Write(new LogLine(LogLevel.Info, "text")));

        Assert.IsType<IOException>(failure);
        // The stream throws on closing too, but Dispose must keep that to itself, unlike Write,
        // whose error goes to the caller.
        Assert.Null(Record.Exception(sink.Dispose));
        Assert.Equal("the log file W/player.log", sink.ToString());
    }

    private static (string Name, string Kind, string Value) Entry(string entry)
    {
        // The first of these characters ends the name, so names must not contain a hyphen.
        // "player.log->file" splits at 10 into "player.log", "->" and "file"; for a folder the
        // value is empty.
        var at = entry.IndexOfAny(['=', '-', '/']);
        var kind = entry[at] switch { '=' => "=", '-' => "->", _ => "/" };
        return (entry[..at], kind, entry[(at + kind.Length)..]);
    }

    /// <summary>An entry as <see cref="InTheWay"/> writes it; a link named by where it points outside.</summary>
    private string Describe(string path)
    {
        var name = Path.GetFileName(path);
        var info = new FileInfo(path);
        // Links are tested first, because the directory check and the read below would follow them
        // and describe the target instead.
        if (info.LinkTarget is { } target)
        {
            return name + "->" + Path.GetRelativePath(_folder["outside"], target);
        }

        return Directory.Exists(path)
            ? name + "/"
            : name + "=" + string.Join('|', File.ReadAllLines(path).Select(l => Stamp().Replace(l, string.Empty)));
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[[IWE]\] ")]
    private static partial System.Text.RegularExpressions.Regex Stamp();

    /// <summary>The texts after the time and level prefix.</summary>
    private static string[] Texts(string path)
    {
        var lines = File.ReadAllLines(path);
        // Checked before the cut below, which would otherwise remove 28 characters of real text
        // from a line without a prefix.
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[[IWE]\] ", l));
        // The prefix is 28 characters: 23 for the time, a space, 3 for the level in brackets, and
        // a space.
        return [.. lines.Select(l => l[28..])];
    }

    /// <summary>A file on a disk with no space left: every write and the final flush fail.</summary>
    private sealed class FullDisk : MemoryStream
    {
        /// <summary>
        /// Both overloads are replaced, so the failure does not depend on which one the sink's
        /// writing ends in.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");

        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        protected override void Dispose(bool disposing) => throw new IOException("No space left on device");
    }
}
