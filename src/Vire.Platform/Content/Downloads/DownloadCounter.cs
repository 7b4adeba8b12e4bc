/*
 * Sums live transfer counts with a total kept for untracked ones, under one lock, so progress can
 * be read while transfers come and go.
 */
namespace Vire.Platform.Content;

/// <summary>The body bytes an operation's bundle transfers have received, counting those still running.</summary>
internal sealed class DownloadCounter
{
    private readonly Lock _gate = new();
    private readonly List<BundleTransfer> _running = [];
    private long _finished;

    public long Total
    {
        get
        {
            lock (_gate)
            {
                return _finished + _running.Sum(r => r.DownloadedBytes);
            }
        }
    }

    public void Track(BundleTransfer transfer)
    {
        lock (_gate)
        {
            _running.Add(transfer);
        }
    }

    public void Untrack(BundleTransfer transfer)
    {
        lock (_gate)
        {
            // Untracking a transfer not listed adds nothing; one at 300 bytes moves them into the
            // finished total, leaving the sum unchanged.
            if (_running.Remove(transfer))
            {
                _finished += transfer.DownloadedBytes;
            }
        }
    }
}
