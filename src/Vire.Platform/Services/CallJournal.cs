namespace Vire.Platform.Services;

/// <summary>The calls a stand-in received, as "Name(arguments)" texts in arrival order.</summary>
internal sealed class CallJournal
{
    private readonly Lock _lock = new();
    private readonly List<string> _calls = [];

    public void Add(string call)
    {
        lock (_lock)
        {
            _calls.Add(call);
        }
    }

    public IReadOnlyList<string> Snapshot()
    {
        lock (_lock)
        {
            return [.. _calls];
        }
    }
}
