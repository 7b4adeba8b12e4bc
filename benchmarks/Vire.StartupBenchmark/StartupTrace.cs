using System.Diagnostics;
using System.Globalization;

namespace Vire.StartupBenchmark;

/// <summary>What the probe recorded in one player run, read back: frames per stage and when the game was entered.</summary>
internal sealed class StartupTrace
{
    public const string EntryLine = "Game: entered";

    private StartupTrace(IReadOnlyList<(string Stage, int Frames)> stages, int entryFrame, double firstFrameMs, double entryMs)
    {
        Stages = stages;
        EntryFrame = entryFrame;
        FirstFrameMs = firstFrameMs;
        EntryMs = entryMs;
    }

    /// <summary>Each stage's frames, from the frame it was created in to the frame its poll reported it finished.</summary>
    public IReadOnlyList<(string Stage, int Frames)> Stages { get; }

    /// <summary>The frame "Game: entered" was written in (the first frame is 1).</summary>
    public int EntryFrame { get; }

    /// <summary>Milliseconds from starting the process to the end of the first frame's update phase.</summary>
    public double FirstFrameMs { get; }

    /// <summary>Milliseconds from the end of the first frame's update phase to "Game: entered".</summary>
    public double EntryMs { get; }

    public static StartupTrace Read(string path, long startedAt)
    {
        var frames = new List<(int Frame, long At, int Created, string Stage)>();
        (int Frame, long At)? entry = null;
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith("frame ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ', 5);
                frames.Add((Number(parts[1]), Timestamp(parts[2]), Number(parts[3]), parts[4]));
            }
            else if (line.StartsWith("log ", StringComparison.Ordinal) && entry is null)
            {
                var parts = line.Split(' ', 4);
                if (parts[3].StartsWith(EntryLine, StringComparison.Ordinal))
                {
                    entry = (Number(parts[1]), Timestamp(parts[2]));
                }
            }
        }

        if (frames.Count == 0 || frames[0].Frame != 1)
        {
            throw new InvalidDataException("The probe did not see the first frame (" + path + ").");
        }

        if (entry is null)
        {
            throw new InvalidDataException("The run never wrote \"" + EntryLine + "\" (" + path + ").");
        }

        var stages = new List<(string, int)>();
        for (var k = 1; ; k++)
        {
            var created = frames.FindIndex(f => f.Created >= k);
            if (created < 0)
            {
                break;
            }

            var next = frames.FindIndex(created, f => f.Created > k);
            var finished = next >= 0
                ? next - 1
                : frames.FindIndex(created, f => f.Created == k && f.Stage == "-");
            if (finished < 0)
            {
                throw new InvalidDataException("Stage " + frames[created].Stage + " never finished (" + path + ").");
            }

            stages.Add((frames[created].Stage, frames[finished].Frame - frames[created].Frame + 1));
        }

        var first = frames[0].At;
        return new StartupTrace(stages, entry.Value.Frame, Milliseconds(startedAt, first), Milliseconds(first, entry.Value.At));
    }

    private static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static long Timestamp(string text) => long.Parse(text, CultureInfo.InvariantCulture);

    private static double Milliseconds(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
}
