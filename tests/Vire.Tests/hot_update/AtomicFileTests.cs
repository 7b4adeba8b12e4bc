namespace Vire.Tests.hot_update;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("vire-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Writes_the_text_alone_and_replaces_an_earlier_file_without_leaving_a_partial_one()
    {
        var path = Path.Combine(_folder, "ClientCodeVersion.spec");
        File.WriteAllText(path, "an older and longer text");
        File.WriteAllText(path + ".partial", "left by a crash");

        AtomicFile.WriteAllText(path, "版本7");

        Assert.Equal("版本7"u8.ToArray(), File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_write_that_cannot_finish_leaves_the_old_file_as_it_was()
    {
        var path = Path.Combine(_folder, "codes.ab");
        File.WriteAllText(path, "old");
        Directory.CreateDirectory(path + ".partial");

        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllBytes(path, [1, 2, 3]));
        Assert.Equal("old", File.ReadAllText(path));
    }
}
