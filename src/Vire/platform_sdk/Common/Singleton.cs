namespace BriskKelvoSDK.Common;

/// <summary>
/// Base of the bridge's shared services: one <typeparamref name="T"/> per process, made on
/// first use through its parameterless constructor, public or not. Any thread.
/// </summary>
public class Singleton<T>
    where T : class
{
    private static readonly Lock _lock = new();
    private static T? _instance;

    public Singleton()
    {
    }

    /// <summary>The one instance; two callers at once receive the same one.</summary>
    public static T GetInstance()
    {
        if (Volatile.Read(ref _instance) is { } existing)
        {
            return existing;
        }

        lock (_lock)
        {
            if (_instance is null)
            {
                Volatile.Write(ref _instance, (T)Activator.CreateInstance(typeof(T), nonPublic: true)!);
            }

            return _instance!;
        }
    }
}
