using System.Diagnostics;
using System.Globalization;
using Vire.Desktop;
using Vire.Platform.App;
using Vire.Platform.Logging;
using Vire.Platform.PlatformSdk;
using Vire.Platform.Testing;
using Vire.Scenes;

namespace Vire.DownloadBenchmark;

/// <summary>
/// The start-up scene of a headless player in this process, stepped frame by frame with each
/// frame timed, up to "Game: entered". The size-query frames are those from the frame after the
/// catalog step up to the one that shows the pop-up; the confirm frame is the one in which the
/// pop-up is answered; the download frames follow it up to the success line. Run in a process
/// of its own, so every run starts cold, as the player does.
/// </summary>
internal sealed record FrameRun(double[] SizeQueryMs, double ConfirmMs, double DownloadMaxMs)
{
    public double SizeQueryMaxMs => SizeQueryMs.Max();

    public override string ToString() =>
        string.Join(' ', SizeQueryMs.Select(Text)) + ";" + Text(ConfirmMs) + ";" + Text(DownloadMaxMs);

    public static FrameRun Parse(string line)
    {
        var parts = line.Split(';');
        return new FrameRun([.. parts[0].Split(' ').Select(Number)], Number(parts[1]), Number(parts[2]));
    }

    public static FrameRun Measure(string package, string data)
    {
        var lines = new FrameLines();
        using var sink = Log.AddSink(lines);
        var host = new HeadlessHost(new ApplicationInfo(package, data, RuntimePlatform.Android));
        EmulatedPlatformSdk.Install(host.Player);
        host.Player.Resources.AddFolder(Path.Combine(AppContext.BaseDirectory, "Resources"));
        host.Build(() =>
        {
            var launcher = StartupScene.Build(host.Scene);
            host.Scene.CreateObject("DownloadAnswer").AddComponent<DownloadPopUpAnswer>(a => (a.PopUp, a.Download) = (launcher.config.hotPopUp, true));
        });
        var durations = new List<double>();
        var clock = Stopwatch.StartNew();
        while (!lines.Seen("Game: entered") && clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            lines.Frame = durations.Count;
            var start = Stopwatch.GetTimestamp();
            host.Step();
            durations.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            Thread.Sleep(1);
        }

        var catalogStep = lines.FrameOf("Catalog 更新成功：");
        var popUp = lines.FrameOf("需要下载的大小：");
        var confirm = lines.FrameOf("Player: answering the download pop-up");
        var downloaded = lines.FrameOf("下载成功");
        return new FrameRun(
            [.. durations.Skip(catalogStep + 1).Take(popUp - catalogStep)],
            durations[confirm],
            durations.Skip(confirm + 1).Take(downloaded - confirm).DefaultIfEmpty(0).Max());
    }

    private static string Text(double ms) => ms.ToString("F2", CultureInfo.InvariantCulture);

    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>Log lines with the frame each was written in.</summary>
    private sealed class FrameLines : ILogSink
    {
        private readonly Lock _lock = new();
        private readonly List<(int Frame, string Text)> _lines = [];

        public int Frame { get; set; }

        public void Write(LogLine line)
        {
            lock (_lock)
            {
                _lines.Add((Frame, line.Text));
            }
        }

        public bool Seen(string prefix) => FrameOrNone(prefix) >= 0;

        public int FrameOf(string prefix) =>
            FrameOrNone(prefix) is var frame and >= 0 ? frame : throw new InvalidOperationException("No line \"" + prefix + "\" was logged.");

        private int FrameOrNone(string prefix)
        {
            lock (_lock)
            {
                return _lines.FindIndex(l => l.Text.StartsWith(prefix, StringComparison.Ordinal)) is var i and >= 0 ? _lines[i].Frame : -1;
            }
        }
    }
}
