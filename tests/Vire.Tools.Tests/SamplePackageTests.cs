/*
 * Checks the files a sample build writes, the options it refuses, and two ways of using a build:
 * EnsureBuilt, which reuses an earlier one, and SampleSite, which serves one over HTTP. Tests
 * start from Options and change single values using with expressions, then read the results
 * through Text, which also rejects a byte-order mark. Each test works in its own temporary folder.
 */
using System.IO.Compression;

namespace Vire.Tools.Tests;

public sealed class SamplePackageTests : IDisposable
{
    private readonly TemporaryFolder _work = new("vire-tools-");

    public void Dispose() => _work.Dispose();

    /// <summary>
    /// The default address ends in a slash on purpose: the build is expected to write it without
    /// one.
    /// </summary>
    private SampleBuildOptions Options(string remote = "http://127.0.0.1:9000/") =>
        new() { OutputDirectory = Path.Combine(_work.Path, "out"), Remote = remote, SampleDirectory = Path.Combine(_work.Path, "no-sample") };

    /// <summary>
    /// Works on raw bytes because File.ReadAllText would drop a byte-order mark unnoticed. An empty
    /// file passes the mark check and gives an empty string.
    /// </summary>
    private static string Text(string folder, string relative)
    {
        var bytes = File.ReadAllBytes(Path.Combine(folder, relative));
        Assert.False(bytes is [0xEF, 0xBB, 0xBF, ..], relative + " starts with a byte-order mark");
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    [Fact]
    public void Writes_the_package_data_folder_and_the_server_root()
    {
        // The four numbers differ from one another, so a value written to the wrong file shows up:
        // 2, 3, 5 and 12 can each come from one option only.
        var layout = SamplePackage.Build(Options() with { HotType = 2, PackageVersion = 3, CodeVersion = "5", ContentVersion = "12", Profile = "dev" });

        var package = layout.PackageDirectory;
        var server = layout.ServerRoot;
        Assert.Equal(Path.Combine(_work.Path, "out", "package"), package);
        Assert.Equal("2", Text(package, "HotType"));
        Assert.Equal("http://127.0.0.1:9000", Text(package, "Remote"));
        Assert.Equal("3", Text(package, "PackageVersion.spec"));
        Assert.Equal("dev", Text(package, "Profile"));
        Assert.Equal("3", Text(server, "PackageVersion.spec"));
        Assert.Equal("5", Text(server, "CodeVersion.spec"));
        // ClientVersion.spec holds the content version, not the package version.
        Assert.Equal("12", Text(server, "ClientVersion.spec"));
        foreach (var bundle in new[] { "package/cc/0/codes.ab", "package/cc/0/configs.ab", "server/5/cc/codes.ab", "server/5/cc/configs.ab" })
        {
            using var archive = ZipFile.OpenRead(Path.Combine(_work.Path, "out", bundle));
            // Reading Entries makes the archive parse its central directory, so a file that is no
            // valid zip throws here. An empty archive would pass.
            Assert.NotNull(archive.Entries);
        }

        Assert.False(Directory.Exists(Path.Combine(package, "cc", "5")), "the package must not carry the server's code version");
    }

    [Fact]
    public void Bundles_carry_a_fixed_time_so_a_rebuild_gives_the_same_bytes()
    {
        var layout = SamplePackage.Build(Options() with { CodeVersion = "4" });

        using var archive = ZipFile.OpenRead(Path.Combine(layout.ServerRoot, "4", "cc", "configs.ab"));
        var entry = Assert.Single(archive.Entries);
        // Zip stores a local time without a zone. DateTime drops the offset added on reading, so
        // the comparison holds in any time zone.
        Assert.Equal(new DateTime(2000, 1, 1), entry.LastWriteTime.DateTime);
        using var reader = new StreamReader(entry.Open());
        Assert.Equal("4", reader.ReadToEnd());
    }

    [Fact]
    public void Copies_the_sample_package_files_and_keeps_its_own_version_files()
    {
        _work.File("sample/package/settings.json", "{\"a\":1}");
        _work.File("sample/package/sub/more.txt", "more");
        // Collides with a file the build writes itself. The sample says "1" and the result must be
        // "2", the default hot type, so the build's own value has to win over the copy.
        _work.File("sample/package/HotType", "1");

        var layout = SamplePackage.Build(Options() with { SampleDirectory = Path.Combine(_work.Path, "sample") });

        Assert.Equal("{\"a\":1}", Text(layout.PackageDirectory, "settings.json"));
        Assert.Equal("more", Text(layout.PackageDirectory, "sub/more.txt"));
        Assert.Equal("2", Text(layout.PackageDirectory, "HotType"));
    }

    [Theory]
    [InlineData("remote", "not an address")]
    [InlineData("remote", "http://host/with space")]
    [InlineData("hot-type", "3")]
    [InlineData("code-version", "..")]
    [InlineData("code-version", "a/b")]
    [InlineData("code-version", "")]
    [InlineData("content-version", "1 2")]
    public void Refuses_an_option_it_cannot_use(string option, string value)
    {
        // Options that are not named fall into the last arm, so a new option in the test data
        // needs its own arm or it would test the content version instead.
        var options = option switch
        {
            "remote" => Options(value),
            "hot-type" => Options() with { HotType = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture) },
            "code-version" => Options() with { CodeVersion = value },
            _ => Options() with { ContentVersion = value },
        };

        Assert.Throws<ArgumentException>(() => SamplePackage.Build(options));
        // Refusal must come before anything is written: checking an option after creating the
        // output folder would fail here.
        Assert.False(Directory.Exists(options.OutputDirectory));
    }

    [Fact]
    public void EnsureBuilt_builds_once_and_then_only_follows_the_server_address()
    {
        var work = Path.Combine(_work.Path, "work");
        var template = Options() with { OutputDirectory = work };
        var first = SamplePackage.EnsureBuilt(work, "http://127.0.0.1:1111", template);
        var marker = Path.Combine(first.ServerRoot, "CodeVersion.spec");
        // The edit serves as a probe: it survives as long as no build runs and is overwritten by
        // the next one.
        File.WriteAllText(marker, "changed by hand");

        // Only the address changes, from port 1111 to 2222, so Remote is rewritten without its
        // trailing slash while the edited marker stays.
        var second = SamplePackage.EnsureBuilt(work, "http://127.0.0.1:2222/", template);

        Assert.Equal(first, second);
        Assert.Equal("http://127.0.0.1:2222", Text(second.PackageDirectory, "Remote"));
        Assert.Equal("changed by hand", File.ReadAllText(marker));

        // A changed code version makes the earlier build unusable, so a full build runs and the
        // marker becomes "9".
        SamplePackage.EnsureBuilt(work, "http://127.0.0.1:2222/", template with { CodeVersion = "9" });
        Assert.Equal("9", File.ReadAllText(marker));
    }

    [Fact]
    public async Task A_sample_site_serves_the_package_it_built()
    {
        // The site replaces the address from Options with the one its server listens on. It is
        // disposed when the method ends, before Dispose releases the folder it serves from.
        await using var site = await SampleSite.StartAsync(Path.Combine(_work.Path, "site"), Options());

        Assert.Equal(site.Server.Address, Text(site.PackageDirectory, "Remote"));
        using var http = new HttpClient();
        // "1" is the default package version, as Options sets none.
        Assert.Equal("1", await http.GetStringAsync(site.Server.Address + "/PackageVersion.spec"));
    }
}
