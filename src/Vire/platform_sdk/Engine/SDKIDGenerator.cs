namespace BriskKelvoSDK.Engine;

/// <summary>Hands out 64-bit ticket numbers 1, 2, 3, ..., each once. Any thread, without a lock.</summary>
public class SDKIDGenerator
{
    private long nextId;

    /// <summary>The next ticket: one atomic step past the last one handed out.</summary>
    public long GetNextTicketNumber() => Interlocked.Increment(ref nextId);
}
