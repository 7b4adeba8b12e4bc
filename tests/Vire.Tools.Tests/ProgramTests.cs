/*
 * Runs the vire-tools command line in process through Program.Run and checks its exit code, its
 * output and error text, and the files it leaves. Exit code 0 means done, 1 that a well-formed
 * command failed, and 2 that the command line could not be acted on. The build tests compare
 * folders before and after a run, including builds that fail and ones that find the remains of a
 * killed build. Each test works in its own temporary folder with its own writers, and those
 * writers keep collecting text across several runs in one test.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vire.Tools.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly TemporaryFolder _work = new("vire-tools-");
    private readonly StringWriter _output = new();
    private readonly StringWriter _errors = new();

    public void Dispose()
    {
        _work.Dispose();
        _output.Dispose();
        _errors.Dispose();
    }

    /// <summary>
    /// With no waitForStop given, the stop signal is already complete, so "serve" ends right after
    /// it has started. Tests that need a live server pass a callback, and the server runs until
    /// that callback's task ends.
    /// </summary>
    private Task<int> Run(Func<Task>? waitForStop, params string[] args) =>
        Program.Run(args, _output, _errors, waitForStop ?? (() => Task.CompletedTask));

    [Fact]
    public async Task Build_writes_the_versions_given_on_the_command_line()
    {
        var output = Path.Combine(_work.Path, "out");
        _work.File("sample/package/settings.json", "{}");
        var code = await Run(null, "build", "--out", output, "--remote", "http://127.0.0.1:8080", "--hot-type", "1",
            "--package-version", "4", "--code-version", "2", "--content-version", "3", "--profile", "dev", "--sample", _work["sample"]);

        Assert.Equal(0, code);
        Assert.Equal("{}", File.ReadAllText(Path.Combine(output, "package", "settings.json")));
        Assert.Equal("1", File.ReadAllText(Path.Combine(output, "package", "HotType")));
        Assert.Equal("4", File.ReadAllText(Path.Combine(output, "server", "PackageVersion.spec")));
        // The code version names the folder below "server", so "--code-version 2" puts the file
        // under "2".
        Assert.True(File.Exists(Path.Combine(output, "server", "2", "cc", "codes.ab")));
        Assert.Equal("3", File.ReadAllText(Path.Combine(output, "server", "ClientVersion.spec")));
        Assert.Equal("dev", File.ReadAllText(Path.Combine(output, "package", "Profile")));
    }

    [Fact]
    public async Task Serve_on_port_zero_prints_the_address_it_serves_until_told_to_stop()
    {
        _work.File("root/CodeVersion.spec", "0");
        string? body = null;
        // The callback runs while the server is up, so it can take the address from the output
        // already printed. What follows " at " ends in a slash, hence the file name is added
        // without one.
        var code = await Run(
            async () =>
            {
                var address = _output.ToString().Split(" at ")[1].Trim();
                using var http = new HttpClient();
                body = await http.GetStringAsync(address + "CodeVersion.spec");
            },
            "serve", "--root", Path.Combine(_work.Path, "root"), "--port", "0");

        Assert.Equal(0, code);
        Assert.Matches(@"^Serving .+ at http://127\.0\.0\.1:\d+/\s*$", _output.ToString());
        Assert.Equal("0", body);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("build", "--help")]
    [InlineData("serve", "-h")]
    public async Task Help_prints_the_usage_and_exits_0(params string[] args)
    {
        var code = await Run(null, args);

        Assert.Equal(0, code);
        Assert.Equal(Program.Usage, _output.ToString());
        Assert.Equal(string.Empty, _errors.ToString());
    }

    /// <summary>
    /// The cases cover an unknown command, a missing option, an option without its value, values
    /// out of range or of the wrong form, and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("publish")]
    [InlineData("build", "--remote", "http://x")]
    [InlineData("build", "--out", "o", "--remote")]
    [InlineData("build", "--out", "o", "--remote", "http://x", "--hot-type", "two")]
    [InlineData("build", "--out", "o", "--remote", "http://x", "--hot-type", "3")]
    [InlineData("build", "--out", "o", "--remote", "ftp://x")]
    [InlineData("build", "--out", "o", "--remote", "x")]
    [InlineData("build", "--out", "o", "--remote", "http://x", "--package-version", "1.5")]
    [InlineData("build", "--out", "o", "--remote", "http://x", "--code-version", "../up")]
    [InlineData("serve", "--root", "r", "--port", "70000")]
    [InlineData("serve", "--root", "r", "--port", "eighty")]
    [InlineData("serve", "--root", "r", "--colour", "red")]
    public async Task A_command_line_it_cannot_act_on_exits_2_with_one_line_and_writes_nothing(params string[] args)
    {
        // "o" and "r" are replaced by paths in the work folder, so even a run that wrongly went
        // ahead would write there, and the check for folder "o" below would see it.
        var code = await Run(null, [.. args.Select(a => a is "o" or "r" ? Path.Combine(_work.Path, a) : a)]);

        Assert.Equal(2, code);
        var line = Assert.Single(_errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("vire-tools: ", line, StringComparison.Ordinal);
        Assert.EndsWith(" Run 'vire-tools --help' for the usage.", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_work.Path, "o")));
    }

    /// <summary>
    /// Each row holds a description for the failure message, the extra options, and the expected
    /// line, in which {0} becomes the work folder's path.
    /// </summary>
    public static TheoryData<string, string[], string> Unbuildable => new()
    {
        { "a public key to sign with", ["--code-key", "public.pem"], "The code-signing key \"{0}/public.pem\" is a public key; signing needs the private one." },
        { "a sample folder that is not there", ["--sample", "none"], "The sample folder \"{0}/none\" holds no \"package\" folder." },
        { "a sample folder without its package folder", ["--sample", "bare"], "The sample folder \"{0}/bare\" holds no \"package\" folder." },
        { "a sample folder that is a file", ["--sample", "public.pem"], "The sample folder \"{0}/public.pem\" holds no \"package\" folder." },
    };

    [Theory]
    [MemberData(nameof(Unbuildable))]
    public async Task A_build_that_cannot_be_made_exits_1_with_one_line_and_leaves_the_output_folder_as_it_was(string what, string[] options, string line)
    {
        // Always made, as one row uses the file as a signing key and another as a sample folder.
        PublicKeyFile();
        _work.Folder("bare");
        var fresh = _work["fresh"];
        var earlier = _work["earlier"];
        // A good build comes first, so the failing one can be tried both on a folder that does not
        // exist yet and on one with content to protect.
        Assert.Equal(0, await Run(null, "build", "--out", earlier, "--remote", "http://127.0.0.1:8080"));
        var before = Files(earlier);
        // The writer keeps the text of all runs, so it is emptied to make the comparison see one
        // run's line only.
        _errors.GetStringBuilder().Clear();

        foreach (var output in new[] { fresh, earlier })
        {
            // Options come in name and value pairs, so the odd positions are values and become
            // work folder paths: "--sample", "none" turns into "--sample" and the path of "none".
            // The remote port and code version differ from the earlier build, so a partial write
            // would change its files.
            var code = await Run(null, ["build", "--out", output, "--remote", "http://127.0.0.1:9090", "--code-version", "7", .. options.Select((o, i) => i % 2 == 1 ? _work[o] : o)]);

            Assert.True(code == 1, what + " exits " + code);
            Assert.Equal("vire-tools: " + string.Format(CultureInfo.InvariantCulture, line, _work.Path), _errors.ToString().Trim());
            _errors.GetStringBuilder().Clear();
        }

        Assert.False(Directory.Exists(fresh));
        Assert.Equal(before, Files(earlier));
    }

    [Fact]
    public async Task A_rebuild_replaces_both_folders_whole_signs_with_the_key_made_first_and_clears_a_killed_builds_work()
    {
        var output = _work["out"];
        Assert.Equal(0, await Run(null, "build", "--out", output, "--remote", "http://127.0.0.1:8080", "--code-version", "2"));
        var key = File.ReadAllText(Path.Combine(output, SampleCode.GeneratedKeyFileName));
        var publicKey = File.ReadAllText(Path.Combine(output, "package", "codesign.pub"));
        // Plants a half-written file in the staging folder, as a build killed midway would leave
        // it.
        _work.File(Path.Combine("out", StagedBuild.WorkFolderName, "package", "HotType"), "half");

        Assert.Equal(0, await Run(null, "build", "--out", output, "--remote", "http://127.0.0.1:8081", "--code-version", "3"));

        // The exact listing also proves that the staging folder is gone.
        Assert.Equal(["codesign.key", "package", "server"], Directory.EnumerateFileSystemEntries(output).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The second build names no key, so it has to reuse the one the first build left in the
        // output folder. That keeps codesign.pub unchanged as well.
        Assert.Equal(key, File.ReadAllText(Path.Combine(output, SampleCode.GeneratedKeyFileName)));
        Assert.Equal(publicKey, File.ReadAllText(Path.Combine(output, "package", "codesign.pub")));
        Assert.Equal("http://127.0.0.1:8081", File.ReadAllText(Path.Combine(output, "package", "Remote")));
        // Version 2 disappears because the server folder is replaced, not merged with the new one.
        Assert.False(Directory.Exists(Path.Combine(output, "server", "2")));
        Assert.True(File.Exists(Path.Combine(output, "server", "3", "cc", "codes.ab")));
    }

    [Fact]
    public async Task A_build_killed_between_its_moves_gets_the_earlier_folder_back_at_the_next_even_one_that_fails()
    {
        var output = _work["out"];
        Assert.Equal(0, await Run(null, "build", "--out", output, "--remote", "http://127.0.0.1:8080"));
        var before = Files(output);
        // Recreates the state between the two moves: the old server folder has been set aside and
        // no new one stands in its place.
        var aside = Path.Combine(output, StagedBuild.WorkFolderName, "earlier");
        Directory.CreateDirectory(aside);
        Directory.Move(Path.Combine(output, "server"), Path.Combine(aside, "server"));

        // The public key makes this build fail, so the restored folder can only come from the
        // recovery step and not from fresh output.
        var code = await Run(null, "build", "--out", output, "--remote", "http://127.0.0.1:8080", "--code-key", PublicKeyFile());

        Assert.Equal(1, code);
        // The comparison covers relative paths and hashes, so a file left behind in the staging
        // folder would show up as well.
        Assert.Equal(before, Files(output));
    }

    /// <summary>"public.pem": the public half of a fresh signing key, which reads as a key but cannot sign.</summary>
    private string PublicKeyFile()
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        return _work.File("public.pem", key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>Every file below <paramref name="folder"/> with its bytes, by relative path.</summary>
    private static List<(string Path, string Hash)> Files(string folder) =>
        [.. Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(f => (System.IO.Path.GetRelativePath(folder, f), Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))))];

    [Fact]
    public async Task No_command_prints_the_usage_and_exits_2()
    {
        // No command counts as an error, so the usage goes to the error writer, while "--help"
        // prints the same text to the output and exits 0.
        var code = await Run(null);

        Assert.Equal(2, code);
        Assert.Equal(Program.Usage, _errors.ToString());
    }

    [Fact]
    public async Task A_missing_root_exits_1_with_one_line()
    {
        var code = await Run(null, "serve", "--root", Path.Combine(_work.Path, "missing-folder"), "--port", "0");

        Assert.Equal(1, code);
        var line = Assert.Single(_errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("vire-tools: The server root ", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Serve_on_a_port_taken_already_exits_1_with_one_line_naming_the_port_and_the_cause()
    {
        _work.File("root/CodeVersion.spec", "0");
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back below. The socket stays open
        // until the test ends, so the port is still taken when "serve" asks for it.
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        taken.Listen();
        var port = ((IPEndPoint)taken.LocalEndPoint!).Port;

        var code = await Run(null, "serve", "--root", Path.Combine(_work.Path, "root"), "--port", port.ToString(CultureInfo.InvariantCulture));

        Assert.Equal(1, code);
        Assert.Equal($"vire-tools: cannot serve on port {port}: Address already in use", _errors.ToString().Trim());
        // The "Serving" line must not be printed before the port is really held.
        Assert.Equal(string.Empty, _output.ToString());
    }
}
