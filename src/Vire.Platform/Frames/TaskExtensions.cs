using Vire.Platform.Logging;

namespace Vire.Platform.Frames;

public static class TaskExtensions
{
    /// <summary>
    /// Lets a routine run without awaiting it. An error that escapes it is written to the
    /// platform log instead of vanishing.
    /// </summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted)
        {
            LogFault(task);
            return;
        }

        task.ContinueWith(
            static t => LogFault(t),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private static void LogFault(Task task)
    {
        if (task.IsFaulted && task.Exception is { } aggregate)
        {
            foreach (var error in aggregate.InnerExceptions)
            {
                Log.Error(FrameLoop.Describe("an unawaited routine", error));
            }
        }
    }
}
