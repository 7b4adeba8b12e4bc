namespace Vire.Platform.Net;

/// <summary>
/// Cancels its token once no byte has moved for the given seconds; each <see cref="Moved"/>
/// starts the wait again. Zero seconds never cancels.
/// </summary>
internal sealed class StallWatch : IDisposable
{
    private readonly CancellationTokenSource _source = new();
    private readonly TimeSpan _limit;

    public StallWatch(int seconds)
    {
        _limit = seconds > 0 ? TimeSpan.FromSeconds(seconds) : System.Threading.Timeout.InfiniteTimeSpan;
        Moved();
    }

    public CancellationToken Token => _source.Token;

    public bool Stalled => _source.IsCancellationRequested;

    public void Moved()
    {
        if (_limit != System.Threading.Timeout.InfiniteTimeSpan && !_source.IsCancellationRequested)
        {
            _source.CancelAfter(_limit);
        }
    }

    public void Dispose() => _source.Dispose();
}
