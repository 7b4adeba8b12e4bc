namespace Vire.Platform.Frames;

/// <summary>Awaitable frame delays for routines running on the frame loop.</summary>
public static class Frames
{
    /// <summary>
    /// Completes in the update phase of the frame <paramref name="count"/> frames after the
    /// current one, so that a routine awaiting it in frame F resumes in frame F + count.
    /// Zero or less completes at once. Must be called on the main thread of a running loop.
    /// </summary>
    public static Task Delay(int count)
    {
        if (count <= 0)
        {
            return Task.CompletedTask;
        }

        var loop = FrameLoop.Current
            ?? throw new InvalidOperationException("Frames.Delay needs a running frame loop.");
        return loop.DelayFrames(count);
    }
}
