namespace Vire.Platform.Java;

/// <summary>
/// A failure on the Java side reaching the caller: a class, field or method that does not
/// exist, a value that cannot cross, or an error the Java code raised.
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string message)
        : base(message)
    {
    }

    public JavaException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
