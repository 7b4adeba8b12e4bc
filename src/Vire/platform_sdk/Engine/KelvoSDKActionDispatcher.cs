using System.Collections.Concurrent;

namespace BriskKelvoSDK.Engine;

/// <summary>
/// Keeps callbacks under ticket numbers of its own, counted from 1 for each dispatcher. It
/// never calls a callback or hands one back; the game's code holds the tickets. Any thread.
/// </summary>
public class KelvoSDKActionDispatcher<CallbackType>
{
    private readonly ConcurrentDictionary<long, CallbackType> callbacksDict = new();
    private readonly SDKIDGenerator idGenerator = new();

    /// <summary>Stores <paramref name="callback"/> under a fresh ticket and returns the ticket.</summary>
    public long Add(CallbackType callback)
    {
        var ticket = idGenerator.GetNextTicketNumber();
        callbacksDict.TryAdd(ticket, callback);
        return ticket;
    }

    /// <summary>Drops the callback under <paramref name="ticket"/>; false when there was none.</summary>
    public bool Remove(long ticket) => callbacksDict.TryRemove(ticket, out _);
}
