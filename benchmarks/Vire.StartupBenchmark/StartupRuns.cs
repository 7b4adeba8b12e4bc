using System.Globalization;

namespace Vire.StartupBenchmark;

/// <summary>Runs the player, the hello-world program and the probed player, and collects the figures.</summary>
internal sealed class StartupRuns(Binaries binaries, int runs, string probeFolder)
{
    private int _probeRun;

    /// <summary>
    /// A run of each mode before anything is counted: the embedded default builds its sample
    /// then, and each data folder gets the installed version files a later start finds.
    /// </summary>
    public void WarmUp(IEnumerable<Mode> modes)
    {
        ProcessRun.Start(binaries.HelloWorld, []).Checked();
        foreach (var mode in modes)
        {
            Probed(mode);
        }
    }

    /// <summary>Runs at 60 frames per second until a few frames after the game is entered, with the probe.</summary>
    public IReadOnlyList<StartupTrace> Traces(Mode mode) => [.. Enumerable.Range(0, runs).Select(_ => Probed(mode))];

    /// <summary>
    /// Process time for one frame of each mode, and of the hello-world program, in
    /// rounds that take turns so a drift in the machine's speed touches all of them alike.
    /// </summary>
    public IReadOnlyList<(TimeSpan HelloWorld, TimeSpan[] Modes)> FirstFrames(IReadOnlyList<Mode> modes)
    {
        var rounds = new List<(TimeSpan, TimeSpan[])>();
        for (var round = -1; round < runs; round++)
        {
            var hello = ProcessRun.Start(binaries.HelloWorld, []).Checked().Wall;
            var players = modes.Select(m => Player(m, "--frames", "1").Wall).ToArray();
            if (round >= 0)
            {
                rounds.Add((hello, players));
            }
        }

        return rounds;
    }

    private StartupTrace Probed(Mode mode)
    {
        Directory.CreateDirectory(probeFolder);
        var output = Path.Combine(probeFolder, "run-" + (++_probeRun).ToString(CultureInfo.InvariantCulture) + ".txt");
        var environment = new Dictionary<string, string>
        {
            ["DOTNET_STARTUP_HOOKS"] = binaries.Probe,
            ["VIRE_STARTUP_PROBE"] = output,
        };
        var run = ProcessRun.Start(binaries.Player, [.. mode.Options, "--headless", "--fps", "60", "--frames", "1200"], environment).Checked();
        return StartupTrace.Read(output, run.StartedAt);
    }

    private ProcessRun Player(Mode mode, params string[] options) =>
        ProcessRun.Start(binaries.Player, [.. mode.Options, .. (mode.Window ? (string[])[] : ["--headless"]), .. options]).Checked();
}
