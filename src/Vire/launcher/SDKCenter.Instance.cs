namespace Vire;

/// <summary>The launcher's SDK stage; this part holds the published service.</summary>
public sealed partial class SDKCenter
{
    private static ISDKCenter? _instance;

    /// <summary>
    /// The platform SDK service: absent until the SDK stage starts, then that stage for the
    /// rest of the run. Readable from any thread.
    /// </summary>
    public static ISDKCenter? instance => Volatile.Read(ref _instance);

    /// <summary>
    /// Publishes the service once; a later call changes nothing. Returns whether this call
    /// published <paramref name="center"/>.
    /// </summary>
    internal static bool Publish(ISDKCenter center)
    {
        ArgumentNullException.ThrowIfNull(center);
        return Interlocked.CompareExchange(ref _instance, center, null) is null;
    }
}
