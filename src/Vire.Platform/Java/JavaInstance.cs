using System.Globalization;
using System.Runtime.CompilerServices;

namespace Vire.Platform.Java;

/// <summary>
/// An object living on the Java side. Java-side code (the player's activity, an emulated
/// library) derives from it; the system only ever holds it through a <see cref="JavaObject"/>.
/// </summary>
public abstract class JavaInstance
{
    protected JavaInstance(string className)
    {
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Whether the object implements the Java interface of that name.</summary>
    public virtual bool Implements(string interfaceName) => false;

    /// <summary>
    /// Runs the method on the caller's thread. Arguments and result are Java-side values:
    /// texts, numbers, booleans, arrays of texts or objects and other <see cref="JavaInstance"/>s.
    /// </summary>
    /// <exception cref="JavaException">The object has no such method, or the method failed.</exception>
    public abstract object? Invoke(string method, object?[] args);

    /// <summary>The Java default text form: class name, "@" and an identity hash in hexadecimal.</summary>
    public override string ToString() =>
        ClassName + "@" + RuntimeHelpers.GetHashCode(this).ToString("x", CultureInfo.InvariantCulture);

    protected JavaException NoSuchMethod(string method) =>
        new("java.lang.NoSuchMethodError: no method \"" + method + "\" in class " + ClassName);
}
