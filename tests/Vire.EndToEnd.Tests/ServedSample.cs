using Vire.Samples;

namespace Vire.EndToEnd.Tests;

/// <summary>
/// A sample package and its server root, built into a fresh folder and served on loopback, with
/// a writable data folder for the player; everything goes when disposed.
/// </summary>
internal sealed class ServedSample : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    private readonly SampleSite _site;

    public ServedSample(string codeVersion = "0", int hotType = 2)
    {
        _site = SampleSite.Start(_folder["site"], new SampleBuildOptions
        {
            OutputDirectory = _folder["site"],
            Remote = "http://127.0.0.1",
            CodeVersion = codeVersion,
            HotType = hotType,
            SampleDirectory = _folder["no-sample"],
        });
        Directory.CreateDirectory(Data);
    }

    public string Package => _site.Layout.PackageDirectory;

    public string ServerRoot => _site.Layout.ServerRoot;

    /// <summary>The private key the build signed the code with.</summary>
    public string KeyPath => Path.Combine(_folder["site"], SampleCode.GeneratedKeyFileName);

    /// <summary>The writable data folder W.</summary>
    public string Data => _folder["data"];

    public string Work => _folder.Path;

    /// <summary>The player's command line for a headless run against the package, with W as its data folder.</summary>
    public string[] PlayerArguments => ["--headless", "--fps", "240", "--package", Package, "--data", Data];

    /// <summary>
    /// Runs the player headless against the package, with W as its data folder, until its output
    /// reaches <paramref name="until"/>; then stops it as a user would (see <see cref="PlayerProcess.RunUntil(Until, string[])"/>).
    /// </summary>
    public PlayerProcess.Result RunUntil(Until until) => PlayerProcess.RunUntil(until, PlayerArguments);

    /// <summary>Runs the player until it has entered the game.</summary>
    public PlayerProcess.Result RunUntilEntered() => RunUntil(Until.Line(PlayerOutput.Entered));

    /// <summary>The files below W, relative to it, with "/" between folders.</summary>
    public IReadOnlyList<string> DataFiles() =>
        [.. Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Data, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    public void Dispose()
    {
        _site.Dispose();
        _folder.Dispose();
    }
}
