/*
 * Pins down the contract of AtomicFile: new bytes gather in a partial file beside the target, and
 * the target changes only when the write is completed. The one-call writers are checked first,
 * then faults injected through FailWrites, then the Create, Suspend, Resume and Commit steps that
 * callers drive themselves. Most tests end by reading the target and looking for a leftover
 * partial file, because a failure must leave neither a damaged target nor litter. xUnit builds a
 * new instance for each test case, so each one works in its own temporary folder.
 */
using Vire.Platform.Files;

namespace Vire.Platform.Tests.Files;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TemporaryFolder _folder = new("vire-atomic-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Writes_the_text_alone_and_replaces_an_earlier_file_without_leaving_a_partial_one()
    {
        var path = _folder["ClientCodeVersion.spec"];
        File.WriteAllText(path, "an older and longer text");
        // A stale partial file must neither block the write nor survive it; the directory listing
        // at the end would show it.
        File.WriteAllText(path + ".partial", "left by a crash");

        AtomicFile.WriteAllText(path, "版本7");

        // Comparing bytes rather than text also rules out a byte order mark: the expected UTF-8 is
        // 3 + 3 + 1 = 7 bytes.
        Assert.Equal("版本7"u8.ToArray(), File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void A_write_that_cannot_finish_leaves_the_old_file_as_it_was()
    {
        var path = _folder["codes.ab"];
        File.WriteAllText(path, "old");
        // A directory holding the partial file's name keeps that file from being created, so the
        // write fails before it has anything to put in the target's place.
        Directory.CreateDirectory(path + ".partial");

        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllBytes(path, [1, 2, 3]));
        Assert.Equal("old", File.ReadAllText(path));
    }

    public static TheoryData<string, int> Faults => new()
    {
        { "no space", 0 },
        { "no space", 2 },
        { "access denied", 0 },
    };

    /// <summary>
    /// failAfterWrites is how many times the hook lets the write pass: with 2, calls 0 and 1 return
    /// null and the third returns the error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_write_removes_its_partial_file_and_keeps_the_old_target(string fault, int failAfterWrites)
    {
        var path = _folder["cache.bin"];
        File.WriteAllText(path, "old");
        var calls = 0;
        Exception Error() => fault == "no space"
            ? new IOException("No space left on device", 28)
            : new UnauthorizedAccessException("Access denied");

        // The path test comes first so that writes to other paths neither fail nor use up the
        // count. The hook is given the target's path, not the partial file's.
        using (AtomicFile.FailWrites(p => p == path && calls++ >= failAfterWrites ? Error() : null))
        {
            Assert.ThrowsAny<Exception>(() => AtomicFile.Write(path, stream =>
            {
                for (var i = 0; i < 4; i++)
                {
                    stream.Write(new byte[1000]);
                }
            }));
        }

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void Injected_faults_stay_in_the_flow_that_asked_for_them()
    {
        var path = _folder["a.txt"];
        using (AtomicFile.FailWrites(_ => new IOException("No space left on device")))
        {
            Thread other;
            // A new thread takes over the execution context when it starts, so Start has to lie
            // inside this block; otherwise the injected fault would travel along and the other
            // write would fail too.
            using (ExecutionContext.SuppressFlow())
            {
                other = new Thread(() => AtomicFile.WriteAllText(path, "elsewhere"));
                other.Start();
            }

            other.Join();
            Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "here"));
        }

        Assert.Equal("elsewhere", File.ReadAllText(path));
    }

    [Fact]
    public void A_suspended_partial_file_is_continued_by_a_resumed_write()
    {
        var path = _folder["bundle"];
        using (var first = AtomicFile.Create(path))
        {
            first.Write("hello "u8);
            // Suspend before the dispose is what keeps the partial file for Resume to find.
            first.Suspend();
        }

        using (var second = AtomicFile.Resume(path))
        {
            // The six bytes of "hello " are already there, and the next write must land after
            // them, not over them.
            Assert.Equal(6, second.Length);
            second.Write("world"u8);
            second.Commit();
        }

        Assert.Equal("hello world", File.ReadAllText(path));
        Assert.False(File.Exists(AtomicFile.PartialPath(path)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_checked_commit_lets_the_check_read_the_written_bytes_and_keeps_them_only_when_it_passes(bool passes)
    {
        var path = _folder["codes.ab"];
        File.WriteAllText(path, "old");
        using var file = AtomicFile.Create(path);
        file.Write("new bytes"u8);

        var commit = () => file.Commit(written =>
        {
            // Disposing the reader also closes the stream it was given, so Commit has to cope with
            // a check that closes its stream.
            using var reader = new StreamReader(written);
            Assert.Equal("new bytes", reader.ReadToEnd());
            if (!passes)
            {
                throw new InvalidDataException("refused");
            }
        });

        if (passes)
        {
            commit();
        }
        else
        {
            Assert.Throws<InvalidDataException>(commit);
        }

        Assert.Equal(passes ? "new bytes" : "old", File.ReadAllText(path));
        // The file is not disposed until the method ends, so a refused commit must itself have
        // removed the partial file.
        Assert.False(File.Exists(AtomicFile.PartialPath(path)));
    }
}
