using System.Reflection;
using Vire.Platform.App;
using Vire.Platform.Logging;
using Vire.Platform.Testing;
using Vire.Scenes;
using Vire.Tools;

namespace Vire.Tests.hot_update;

/// <summary>
/// The code-loading stage alone on the start-up scene of a headless player, with a built
/// sample package and a writable folder. Build it inside the test method.
/// </summary>
internal sealed class LoadDllsRig : IDisposable
{
    private readonly string _work;

    /// <param name="prepare">Runs after the build and before the player starts: edit P or W.</param>
    public LoadDllsRig(string codeVersion = "0", Action<LoadDllsRig>? prepare = null, ICodeStageContent? content = null)
    {
        _work = Path.Combine(Path.GetTempPath(), "vire-code-" + Guid.NewGuid().ToString("N"));
        var layout = SamplePackage.Build(new SampleBuildOptions
        {
            OutputDirectory = _work,
            Remote = "http://127.0.0.1",
            SampleDirectory = Path.Combine(_work, "no-sample"),
        });
        PackageDirectory = layout.PackageDirectory;
        DataDirectory = Path.Combine(_work, "data");
        Directory.CreateDirectory(DataDirectory);
        prepare?.Invoke(this);

        Content = content as StageContent ?? new StageContent();
        LoadDlls.Content = content ?? Content;
        HotUpdate.CustomPersistentDataPath = DataDirectory;
        Log = LogCapture.Begin();
        Host = new HeadlessHost(new ApplicationInfo(PackageDirectory, DataDirectory, RuntimePlatform.Android));
        Host.Player.Resources.Set(Vire.Launcher.LocResourceName, "{\"loc\":{}}");
        Host.Build(() => Launcher = StartupScene.Build(Host.Scene, [typeof(LoadDlls)], c => c.codeVersion = codeVersion));
    }

    public HeadlessHost Host { get; }

    public Vire.Launcher Launcher { get; private set; } = null!;

    public LogCapture Log { get; }

    public StageContent Content { get; }

    public string PackageDirectory { get; }

    public string DataDirectory { get; }

    /// <summary>The private key the build signed the sample's bundles with.</summary>
    public string KeyPath => Path.Combine(_work, SampleCode.GeneratedKeyFileName);

    public LoadDlls Stage => (LoadDlls)Launcher.StageInstances.Single();

    public int RetryCount => (int)typeof(LoadDlls).GetField("_retryCount", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(Stage)!;

    /// <summary>The fatal-error pop-up's message while it is shown, else null.</summary>
    public string? PopUp => Launcher.config.quitPop.GameObject.ActiveSelf ? Launcher.config.quitPop.popTitle.Text : null;

    public IReadOnlyList<string> Lines => [.. Log.Lines.Select(l => l.ToString())];

    public int Count(string prefix) => Lines.Count(t => t.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Signs a code bundle with the build's key (or <paramref name="keyPath"/>) and writes it below P or W.</summary>
    public void WriteBundle(string path, IReadOnlyList<(string File, byte[] Image)> modules, string? keyPath = null)
    {
        using var key = SampleCode.SigningKey(keyPath ?? KeyPath, _work);
        SampleCode.WriteCodeBundle(path, modules, key);
    }

    public void Dispose()
    {
        LoadDlls.Content = MissingStageContent.Instance;
        Host.Dispose();
        Log.Dispose();
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
