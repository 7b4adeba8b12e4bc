using System.Diagnostics;

namespace Vire.Platform.Frames;

/// <summary>Wall-clock time from a monotonic timer.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
