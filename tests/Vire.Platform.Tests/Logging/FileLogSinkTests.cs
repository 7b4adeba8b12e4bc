using Vire.Platform.Logging;

namespace Vire.Platform.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vire-log-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_line_that_arrives_after_the_file_was_closed_is_dropped_without_failing_its_writer()
    {
        var path = Path.Combine(_folder, "player.log");
        var sink = new FileLogSink(path);
        sink.Write(new LogLine(LogLevel.Info, "first"));

        // Another thread may have taken the sink from the list just before it was removed and closed.
        sink.Dispose();
        var late = Record.Exception(() => sink.Write(new LogLine(LogLevel.Error, "late")));

        Assert.Null(late);
        Assert.Equal(["[I] first"], File.ReadAllLines(path));
    }
}
