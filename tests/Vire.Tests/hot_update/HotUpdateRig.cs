using Vire.Platform.Logging;
using Vire.Samples;

namespace Vire.Tests.hot_update;

/// <summary>
/// The hot-update stage on the start-up scene of a headless player, against a sample package
/// and the content server serving its root on loopback. Build it inside the test method: the
/// player and the captures belong to the execution flow that creates them.
/// </summary>
internal sealed class HotUpdateRig : SceneHarness
{
    private readonly TemporaryFolder _work = new("vire-hot-");
    private readonly SampleSite _site;
    private readonly List<HotUpdateType> _trace = [];
    private readonly IReadOnlyList<Type> _stages;
    private readonly TimeProvider? _time;

    /// <param name="options">Server and package versions; output and address are filled in.</param>
    /// <param name="prepare">Runs after the build and before the player starts: edit P, W or the server root.</param>
    /// <param name="stages">The stage list; the hot-update stage alone unless given.</param>
    /// <param name="time">The clock of the player's deadlines and of the server's paced answers; the system's unless given.</param>
    public HotUpdateRig(SampleBuildOptions? options = null, Action<HotUpdateRig>? prepare = null, IReadOnlyList<Type>? stages = null, TimeProvider? time = null)
    {
        var template = (options ?? new SampleBuildOptions { OutputDirectory = _work.Path, Remote = "http://127.0.0.1" }) with
        {
            SampleDirectory = _work["no-sample"],
        };
        (_site, Server) = FaultServer.StartSite(_work["site"], template);
        Server.Time = time ?? TimeProvider.System;
        UseFolders(_site.Layout.PackageDirectory, _work.Folder("data"));
        prepare?.Invoke(this);

        Log = LogCapture.Begin();
        Events = RecordingSdkCenter.Begin();
        (_stages, _time) = (stages ?? [typeof(HotUpdate)], time);
        StartPlayer();
    }

    /// <summary>Ends this player and starts the stage on a new one, on the same folders, server and clock: the game's next start.</summary>
    public void StartAgain()
    {
        Host.Dispose();
        _trace.Clear();
        StartPlayer();
    }

    private void StartPlayer()
    {
        // The budget is process-wide; start each run from its initial value.
        HotUpdateProbe.RetryCount = 10;
        HotUpdate.ServerVersion = "0";

        // No texts: every localised line shows its key.
        Start(_stages, NoTexts, time: _time);
        _trace.Add(State);
    }

    public LogCapture Log { get; }

    /// <summary>The analytics events reported, as name and parameters.</summary>
    public List<string> Events { get; }

    public FaultServer Server { get; }

    public string ServerRoot => _site.Layout.ServerRoot;

    /// <summary>The private key the build signed the site's code with.</summary>
    public string KeyPath => Path.Combine(_work["site"], SampleCode.GeneratedKeyFileName);

    /// <summary>The package data folder as the stage addresses it.</summary>
    public string P => "jar:file://" + PackageDirectory;

    public HotUpdate Stage => Launcher.StageInstances.OfType<HotUpdate>().Single();

    public HotUpdateType State => Started ? HotUpdateProbe.State(Stage) : HotUpdateType.None;

    /// <summary>
    /// The state before the first frame, then after each frame. How many frames a state lasts
    /// may depend on when answers from other threads arrive; the order of the states does not.
    /// </summary>
    public IReadOnlyList<HotUpdateType> Trace => _trace;

    public bool Finished => Started && Launcher.CurrentStage is null;

    public float Fill => Config.scrollbar.Size;

    public string BottomText => Config.bottomText.Text;

    public string SideText => Config.sideText.Text;

    public void WriteServer(string relative, string text) => File.WriteAllText(Path.Combine(ServerRoot, relative), text);

    public void WritePackage(string relative, string text) => Write(PackageDirectory, relative, text);

    public void WriteData(string relative, string text) => Write(DataDirectory, relative, text);

    public void Step()
    {
        Host.Step();
        _trace.Add(State);
    }

    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until the condition holds (network answers take real time); fails the test if it never does.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 5000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Step();
            if (!condition())
            {
                Thread.Sleep(2);
            }
        }

        Assert.True(condition(), "not reached within " + maxFrames + " frames; state " + State + ", trace " + string.Join(",", _trace.Distinct()));
    }

    /// <summary>The trace with repeats of the same state in a row folded into one.</summary>
    public IReadOnlyList<HotUpdateType> Visited() => [.. _trace.Where((s, i) => i == 0 || _trace[i - 1] != s)];

    public int Count(string prefix) => Log.Texts.Count(t => t.StartsWith(prefix, StringComparison.Ordinal));

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public override void Dispose()
    {
        base.Dispose();
        Log.Dispose();
        _site.Dispose();
        _work.Dispose();
    }
}
