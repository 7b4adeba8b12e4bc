using BriskKelvoSDK;
using BriskKelvoSDK.Engine;
using Vire.Platform.App;
using Vire.Platform.Logging;
using Vire.Platform.Testing;

namespace Vire.Tests.platform_sdk;

/// <summary>
/// The reader looks under the working folder and writes through the demo switch, both
/// process-wide, so these tests run alone, each in a fresh working folder.
/// </summary>
[Collection("Launcher")]
public sealed class KelvoAssetsReaderTests : IDisposable
{
    private const string Preset = "preset";
    private readonly string _previousFolder = Directory.GetCurrentDirectory();
    private readonly TemporaryFolder _project = new("vire-project-");

    public KelvoAssetsReaderTests()
    {
        Directory.SetCurrentDirectory(_project.Path);
    }

    private static string SettingsPath => Path.Combine(Directory.GetCurrentDirectory(), EngineProject.SettingsFile);

    [Theory]
    [InlineData("applicationIdentifier.Standalone: com.brisk.one", "com.brisk.one", new[] { "com.brisk.one" })]
    [InlineData("applicationIdentifier.Standalone: com.a\napplicationIdentifier.Standalone: com.b", "com.b", new[] { "com.a", "com.b" })]
    [InlineData("  applicationIdentifier.Standalone:   com.spaced  ", "com.spaced  ", new[] { "com.spaced  " })]
    [InlineData("  overrides: applicationIdentifier.Standalone:com.inner", "com.inner", new[] { "com.inner" })]
    [InlineData("applicationIdentifier.Standalone:", "", new[] { "" })]
    [InlineData("applicationIdentifier.Android: com.android\nproductName: demo", Preset, new string[0])]
    [InlineData("", Preset, new string[0])]
    public void The_last_matching_line_wins_and_each_match_writes_a_line(string content, string expected, string[] logged)
    {
        WriteSettings(content.Replace("\n", "\r\n", StringComparison.Ordinal));
        using var log = LogCapture.Begin();

        Assert.Equal(expected, RunReader(demo: true));
        Assert.Equal(logged.Select(v => "Application Identifier (Standalone): " + v), log.Texts);
    }

    [Fact]
    public void Without_the_demo_switch_the_identifier_is_read_silently_and_only_once()
    {
        WriteSettings("applicationIdentifier.Standalone: com.first");
        using var log = LogCapture.Begin();
        using var host = new HeadlessHost();
        KelvoAssetsReader? reader = null;
        host.Build(() => reader = host.Scene.CreateObject("Reader").AddComponent<KelvoAssetsReader>());

        host.RunFrames(1);
        WriteSettings("applicationIdentifier.Standalone: com.second");
        host.RunFrames(2);

        Assert.Equal("com.first", reader!.applicationIdentifier);
        Assert.Empty(log.Texts);
    }

    [Fact]
    public void Outside_a_project_folder_nothing_happens()
    {
        using var log = LogCapture.Begin();

        Assert.Equal(Preset, RunReader(demo: true));
        Assert.Empty(log.Texts);
    }

    [Fact]
    public void A_settings_file_that_cannot_be_read_leaves_the_identifier_and_is_logged_by_the_frame_loop()
    {
        WriteSettings("applicationIdentifier.Standalone: com.locked");
        using var log = LogCapture.Begin();
        string identifier;
        using (new FileStream(SettingsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            identifier = RunReader(demo: true);
        }

        Assert.Equal(Preset, identifier);
        var error = Assert.Single(log.TextsAt(LogLevel.Error));
        Assert.StartsWith("Exception in KelvoAssetsReader first-frame step: IOException", error, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        Directory.SetCurrentDirectory(_previousFolder);
        _project.Dispose();
    }

    private static void WriteSettings(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, content);
    }

    private static string RunReader(bool demo)
    {
        using var host = new HeadlessHost();
        KelvoAssetsReader? reader = null;
        host.Build(() => reader = host.Scene.CreateObject("Reader").AddComponent<KelvoAssetsReader>(r => r.applicationIdentifier = Preset));
        Assert.Equal(Preset, reader!.applicationIdentifier);
        SDKLogger.Config(demo, false);
        try
        {
            host.RunFrames(1);
        }
        finally
        {
            SDKLogger.Config(false, false);
        }

        return reader.applicationIdentifier;
    }
}
