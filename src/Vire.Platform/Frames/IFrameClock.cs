namespace Vire.Platform.Frames;

/// <summary>Source of time for the frame loop, in seconds from an arbitrary origin.</summary>
public interface IFrameClock
{
    double Now { get; }
}
