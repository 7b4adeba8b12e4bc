using System.Globalization;
using System.Text;

namespace Vire.StartupBenchmark;

/// <summary>Prints the figures as tables, each run beside the median.</summary>
internal static class Report
{
    /// <summary>Frames "Game: entered" may come after the first frame.</summary>
    public const int EntryTarget = 42;

    /// <summary>
    /// The frames each stage needs by the rules it follows: it is created in one frame and
    /// polled from the next, the hot-update stage walks its states one per frame and waits 10
    /// frames for its local reads, and each awaited answer from another thread (the performance
    /// monitor's switch, the platform SDK, the package kind, three version files, two download
    /// sizes) is taken up in the frame after it was asked for, since the loop takes answers up
    /// after the stage step. A stage can come in under it when an answer is back within the very
    /// frame that asked (a local file is).
    /// </summary>
    private static readonly Dictionary<string, int> RequiredFrames = new(StringComparer.Ordinal)
    {
        ["CheckSystem"] = 2,
        ["CrashSightInitializer"] = 2,
        ["UWAGPMInitializer"] = 3,
        ["SteamInitializer"] = 2,
        ["SDKCenter"] = 3,
        ["HotUpdate"] = 25,
        ["LoadDlls"] = 2,
    };

    /// <summary>The game's entry object starts in the frame after the code-loading stage starts.</summary>
    private const int EntryAfterLastStageStart = 1;

    private static readonly Dictionary<string, double> FirstFrameTargets = new(StringComparer.Ordinal)
    {
        ["--package"] = 2.5,
        ["embedded default"] = 3.5,
    };

    public static void Frames(Mode mode, IReadOnlyList<StartupTrace> traces)
    {
        Console.WriteLine($"Frames per stage, {mode.Name} (60 fps)");
        var table = new Table(["stage", "required", .. traces.Select((_, i) => "run " + (i + 1)), "median"]);
        var stages = traces[0].Stages.Select(s => s.Stage).ToList();
        foreach (var (stage, index) in stages.Select((s, i) => (s, i)))
        {
            var frames = traces.Select(t => (double)t.Stages[index].Frames).ToList();
            table.Add(stage, Required(stage), frames, "0");
        }

        var requiredEntry = stages.Sum(s => RequiredFrames.GetValueOrDefault(s)) - RequiredFrames.GetValueOrDefault(stages[^1]) + EntryAfterLastStageStart;
        table.Add("frames, first frame to \"Game: entered\"", $"{requiredEntry} (target <= {EntryTarget})", [.. traces.Select(t => (double)(t.EntryFrame - 1))], "0");
        table.Add("ms, first frame to \"Game: entered\"", string.Empty, [.. traces.Select(t => t.EntryMs)], "0");
        table.Add("ms, process start to end of first frame", string.Empty, [.. traces.Select(t => t.FirstFrameMs)], "0");
        table.Print();
        Console.WriteLine();
    }

    public static void FirstFrame(IReadOnlyList<Mode> modes, IReadOnlyList<(TimeSpan HelloWorld, TimeSpan[] Modes)> rounds)
    {
        Console.WriteLine("One frame (headless unless named a window), whole process (ms), and as a ratio to hello-world in the same round");
        var table = new Table(["program", "target", .. rounds.Select((_, i) => "round " + (i + 1)), "median"]);
        table.Add("hello-world (ms)", string.Empty, [.. rounds.Select(r => r.HelloWorld.TotalMilliseconds)], "0");
        for (var m = 0; m < modes.Count; m++)
        {
            var index = m;
            table.Add($"vire {modes[m].Name} (ms)", string.Empty, [.. rounds.Select(r => r.Modes[index].TotalMilliseconds)], "0");
        }

        for (var m = 0; m < modes.Count; m++)
        {
            var index = m;
            var target = FirstFrameTargets.TryGetValue(modes[m].Name, out var t) ? "<= " + t.ToString("0.0", CultureInfo.InvariantCulture) + "x" : string.Empty;
            table.Add($"vire {modes[m].Name} / hello-world", target, [.. rounds.Select(r => r.Modes[index] / r.HelloWorld)], "0.00");
        }

        table.Print();
    }

    private static string Required(string stage) =>
        RequiredFrames.TryGetValue(stage, out var frames) ? frames.ToString(CultureInfo.InvariantCulture) : "?";

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>A plain text table: a label, a reference column, one column per run and the median.</summary>
    private sealed class Table(string[] header)
    {
        private readonly List<string[]> _rows = [header];

        public void Add(string label, string reference, IReadOnlyList<double> values, string format) =>
            _rows.Add([label, reference, .. values.Select(v => Format(v, format)), Format(Median(values), format)]);

        public void Print()
        {
            var widths = Enumerable.Range(0, _rows[0].Length).Select(c => _rows.Max(r => r[c].Length)).ToArray();
            foreach (var row in _rows)
            {
                var line = new StringBuilder();
                for (var c = 0; c < row.Length; c++)
                {
                    line.Append(c == 0 ? row[c].PadRight(widths[c]) : "  " + row[c].PadLeft(widths[c]));
                }

                Console.WriteLine(line.ToString().TrimEnd());
            }
        }

        private static string Format(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
    }
}
