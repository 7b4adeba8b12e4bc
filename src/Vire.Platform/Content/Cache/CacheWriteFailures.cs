using Vire.Platform.Files;

namespace Vire.Platform.Content;

/// <summary>
/// Says why bundles cannot be stored in the cache once per run of failures: a full disk fails
/// every bundle of a download, and every retry of it, and one line naming the first file and the
/// cause tells the whole story. The run ends when a bundle is stored again. Thread-safe.
/// </summary>
internal sealed class CacheWriteFailures(WriteFailureLog log)
{
    private readonly WriteFailureLog _log = log;
    private int _failing;

    public void Report(string path, Exception error)
    {
        if (Interlocked.Exchange(ref _failing, 1) == 0)
        {
            _log.Report(path, error);
        }
    }

    public void Stored()
    {
        if (Interlocked.Exchange(ref _failing, 0) == 1)
        {
            _log.Clear();
        }
    }
}
