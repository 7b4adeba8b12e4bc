using Vire.Platform.App;
using Vire.Platform.Testing;
using Vire.Scenes;

namespace Vire.Testing;

/// <summary>
/// A headless player with the start-up scene: package and data folders of its own unless given,
/// the launcher texts, a chosen stage list, and what tests read off the loading screen. Create it
/// inside the test method: the player belongs to the execution flow that creates it.
/// </summary>
public class SceneHarness : IDisposable
{
    /// <summary>A text resource without texts: every localised line shows its key.</summary>
    public const string NoTexts = "{\"loc\":{}}";

    private TemporaryFolder? _folder;
    private string? _packageDirectory;
    private string? _dataDirectory;

    /// <summary>A harness started at once; see <see cref="Start"/>.</summary>
    public SceneHarness(IReadOnlyList<Type> stages, string? loc = NoTexts, Action<LauncherConfig>? configure = null)
    {
        Start(stages, loc, configure);
    }

    /// <summary>For a harness that prepares its player before it calls <see cref="Start"/>.</summary>
    protected SceneHarness()
    {
    }

    public HeadlessHost Host { get; private set; } = null!;

    public Launcher Launcher { get; private set; } = null!;

    public LauncherConfig Config => Launcher.config;

    /// <summary>The package data folder P.</summary>
    public string PackageDirectory => _packageDirectory ?? throw new InvalidOperationException("The harness has no folders yet.");

    /// <summary>The writable data folder W.</summary>
    public string DataDirectory => _dataDirectory ?? throw new InvalidOperationException("The harness has no folders yet.");

    /// <summary>True once the launcher has created its first stage.</summary>
    public bool Started => Launcher.StageInstances.Count > 0;

    /// <summary>The fatal-error pop-up's message while it is shown, else null.</summary>
    public string? PopUp => Config.quitPop.GameObject.ActiveSelf ? Config.quitPop.popTitle.Text : null;

    /// <summary>Names the folders the player will run on, before <see cref="Start"/>; without them it makes fresh ones.</summary>
    protected void UseFolders(string packageDirectory, string dataDirectory)
    {
        _packageDirectory = packageDirectory;
        _dataDirectory = dataDirectory;
    }

    /// <summary>
    /// Makes the player on its folders, installs <paramref name="loc"/> as the launcher texts
    /// (none when null), runs <paramref name="beforeBuild"/>, and builds the start-up scene
    /// running <paramref name="stages"/>; the player's deadlines go by <paramref name="time"/>
    /// when given.
    /// </summary>
    protected void Start(
        IReadOnlyList<Type> stages,
        string? loc = NoTexts,
        Action<LauncherConfig>? configure = null,
        RuntimePlatform platform = RuntimePlatform.Android,
        Action<HeadlessHost>? beforeBuild = null,
        TimeProvider? time = null)
    {
        if (_packageDirectory is null || _dataDirectory is null)
        {
            _folder = new TemporaryFolder("vire-scene-");
            UseFolders(_folder.Folder("package"), _folder.Folder("data"));
        }

        Host = new HeadlessHost(new ApplicationInfo(PackageDirectory, DataDirectory, platform), time: time);
        if (loc is not null)
        {
            Host.Player.Resources.Set(Launcher.LocResourceName, loc);
        }

        beforeBuild?.Invoke(Host);
        Host.Build(() => Launcher = StartupScene.Build(Host.Scene, stages, configure));
    }

    /// <summary>Steps frames until the condition holds; fails the test with <paramref name="what"/> when it never does.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 600) =>
        Assert.True(Host.RunUntil(condition, maxFrames), what);

    public virtual void Dispose()
    {
        Host?.Dispose();
        _folder?.Dispose();
        GC.SuppressFinalize(this);
    }
}
