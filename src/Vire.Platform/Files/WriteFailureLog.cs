using Vire.Platform.Logging;

namespace Vire.Platform.Files;

/// <summary>
/// Says once why writes into a data folder fail, rather than once per retry: a step that retries
/// a failed write every frame (a full disk, a folder without write access) logs one error line
/// naming the file relative to the folder and the cause, and logs again only when the file or
/// the cause changes or after a write has succeeded. Safe to call from any thread.
/// </summary>
public sealed class WriteFailureLog(string root)
{
    private readonly Lock _lock = new();
    private string? _last;

    /// <summary>Reports a failed write of <paramref name="path"/>; true when a line was logged.</summary>
    public bool Report(string path, Exception error)
    {
        var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
        var line = "Cannot write " + relative + ": " + error.Message;
        lock (_lock)
        {
            if (line == _last)
            {
                return false;
            }

            _last = line;
        }

        Log.Error(line);
        return true;
    }

    /// <summary>Ends the run of failures: the next failure is reported again.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _last = null;
        }
    }

    /// <summary>Whether an error is a failure to write a file, as opposed to a fault of the data or the network.</summary>
    public static bool IsWriteFailure(Exception error) => error is IOException or UnauthorizedAccessException;
}
