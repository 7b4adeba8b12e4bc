namespace Vire.Platform.Java;

/// <summary>
/// A class on the Java side: its static fields and static methods. Registered with a
/// <see cref="JavaRuntime"/> under its fully qualified name.
/// </summary>
public abstract class JavaClassDefinition
{
    protected JavaClassDefinition(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>The value of a static field, read on the caller's thread.</summary>
    /// <exception cref="JavaException">No such field.</exception>
    public virtual object? GetStatic(string field) =>
        throw new JavaException("java.lang.NoSuchFieldError: no static field \"" + field + "\" in class " + Name);

    /// <summary>Runs a static method on the caller's thread.</summary>
    /// <exception cref="JavaException">No such method, or the method failed.</exception>
    public virtual object? InvokeStatic(string method, object?[] args) =>
        throw new JavaException("java.lang.NoSuchMethodError: no static method \"" + method + "\" in class " + Name);
}
