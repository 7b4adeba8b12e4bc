namespace Quill.TestCommand;

/// <summary>
/// Process-wide single instance of <typeparamref name="T"/>, made on first access of
/// <see cref="Instance"/> by its parameterless constructor. Not locked: callers use it from one
/// thread at a time, the first access included.
/// </summary>
public class Singleton<T>
    where T : Singleton<T>, new()
{
    private static T? instance;

    public Singleton()
    {
    }

    /// <summary>
    /// The instance, created on first access. It is published only once its constructor has
    /// finished, so a constructor that throws leaves nothing behind and the next access tries again.
    /// </summary>
    public static T Instance => instance ?? CreateInstance();

    private static T CreateInstance()
    {
        var created = new T();
        instance = created;
        return created;
    }
}
