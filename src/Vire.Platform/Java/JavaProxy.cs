using System.Globalization;
using System.Runtime.CompilerServices;

namespace Vire.Platform.Java;

/// <summary>
/// An object of the system that the Java side sees as an implementation of a Java interface.
/// When Java code calls a method of that interface on it, <see cref="Invoke"/> runs, on the
/// thread of the Java code that called.
/// </summary>
public class JavaProxy
{
    public JavaProxy(string interfaceName)
    {
        ArgumentNullException.ThrowIfNull(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The fully qualified name of the Java interface it implements.</summary>
    public string InterfaceName { get; }

    /// <summary>
    /// Answers a call of the interface method <paramref name="methodName"/>. Arguments arrive
    /// as texts, numbers, flags, arrays and <see cref="JavaObject"/>s; the result goes back to
    /// Java. Does nothing and answers nothing unless overridden.
    /// </summary>
    public virtual JavaObject? Invoke(string methodName, object?[] args) => null;

    public override string ToString() =>
        "Proxy<" + InterfaceName + ">@" + RuntimeHelpers.GetHashCode(this).ToString("x", CultureInfo.InvariantCulture);
}
