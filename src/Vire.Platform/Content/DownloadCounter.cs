/*
 * Sums live counts from running requests and a stored figure for ended ones; FetchBytes tracks a
 * request before sending and untracks it in a finally, so a failed download's bytes still count.
 */
using Vire.Platform.Net;

namespace Vire.Platform.Content;

/// <summary>The body bytes an operation's requests have received, counting those still running.</summary>
internal sealed class DownloadCounter
{
    private readonly Lock _gate = new();
    private readonly List<WebRequest> _running = [];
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

    public void Track(WebRequest request)
    {
        lock (_gate)
        {
            _running.Add(request);
        }
    }

    public void Untrack(WebRequest request)
    {
        lock (_gate)
        {
            // Removing and adding under one lock hold keeps Total from missing these bytes or
            // counting them twice; a request no longer listed adds nothing.
            if (_running.Remove(request))
            {
                _finished += request.DownloadedBytes;
            }
        }
    }
}
