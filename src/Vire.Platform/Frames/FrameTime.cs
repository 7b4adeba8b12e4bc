namespace Vire.Platform.Frames;

/// <summary>Time as seen by the current frame.</summary>
public sealed class FrameTime
{
    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Seconds from the loop's first frame to the start of this frame.</summary>
    public double Time { get; internal set; }

    /// <summary>Duration of the last frame in seconds (0 in the first frame).</summary>
    public float DeltaTime { get; internal set; }
}
