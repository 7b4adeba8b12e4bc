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

    private Task<int> Run(Func<Task>? waitForStop, params string[] args) =>
        Program.Run(args, _output, _errors, waitForStop ?? (() => Task.CompletedTask));

    [Fact]
    public async Task Build_writes_the_versions_given_on_the_command_line()
    {
        var output = Path.Combine(_work.Path, "out");
        var code = await Run(null, "build", "--out", output, "--remote", "http://127.0.0.1:8080", "--hot-type", "1",
            "--package-version", "4", "--code-version", "2", "--content-version", "3", "--profile", "dev", "--sample", Path.Combine(_work.Path, "none"));

        Assert.Equal(0, code);
        Assert.Equal("1", File.ReadAllText(Path.Combine(output, "package", "HotType")));
        Assert.Equal("4", File.ReadAllText(Path.Combine(output, "server", "PackageVersion.spec")));
        Assert.True(File.Exists(Path.Combine(output, "server", "2", "cc", "codes.ab")));
        Assert.Equal("3", File.ReadAllText(Path.Combine(output, "server", "ClientVersion.spec")));
        Assert.Equal("dev", File.ReadAllText(Path.Combine(output, "package", "Profile")));
    }

    [Fact]
    public async Task Serve_on_port_zero_prints_the_address_it_serves_until_told_to_stop()
    {
        _work.File("root/CodeVersion.spec", "0");
        string? body = null;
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
    [InlineData(2, "")]
    [InlineData(2, "publish")]
    [InlineData(2, "build", "--remote", "http://x")]
    [InlineData(2, "build", "--out", "o", "--remote")]
    [InlineData(2, "build", "--out", "o", "--remote", "http://x", "--hot-type", "two")]
    [InlineData(2, "serve", "--root", "r", "--port", "70000")]
    [InlineData(2, "serve", "--root", "r", "--colour", "red")]
    [InlineData(1, "serve", "--root", "missing-folder", "--port", "0")]
    [InlineData(1, "build", "--out", "o", "--remote", "http://x", "--code-version", "../up")]
    public async Task A_command_line_it_cannot_act_on_fails_with_a_message(int expected, params string[] args)
    {
        var code = await Run(null, [.. args.Where(a => a.Length > 0).Select(a => a is "o" or "r" or "missing-folder" ? Path.Combine(_work.Path, a) : a)]);

        Assert.Equal(expected, code);
        Assert.NotEqual(string.Empty, _errors.ToString().Trim());
    }
}
