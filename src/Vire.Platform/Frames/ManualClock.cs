namespace Vire.Platform.Frames;

/// <summary>A clock that only moves when told to; tests use it to make frame time exact.</summary>
public sealed class ManualClock : IFrameClock
{
    public double Now { get; set; }

    public void Advance(double seconds) => Now += seconds;
}
