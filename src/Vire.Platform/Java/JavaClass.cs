namespace Vire.Platform.Java;

/// <summary>
/// The system's handle to a Java class: static fields and static methods. Calls run
/// synchronously on the caller's thread.
/// </summary>
public sealed class JavaClass
{
    private readonly JavaRuntime _runtime;
    private readonly JavaClassDefinition _definition;

    /// <summary>Finds the class on the process's Java side.</summary>
    /// <exception cref="JavaException">No class of that name.</exception>
    public JavaClass(string className)
        : this(JavaRuntime.Shared, className)
    {
    }

    /// <exception cref="JavaException">No class of that name.</exception>
    public JavaClass(JavaRuntime runtime, string className)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(className);
        _runtime = runtime;
        _definition = runtime.FindClass(className);
    }

    public string Name => _definition.Name;

    /// <summary>A static field's value: a text, a number, a flag, or a <see cref="JavaObject"/>.</summary>
    /// <exception cref="JavaException">No such field, or its value is of another kind.</exception>
    public T? GetStatic<T>(string field) => _runtime.Convert<T>(_definition.GetStatic(field), "Field " + field);

    /// <exception cref="JavaException">No such method, or it failed.</exception>
    public void CallStatic(string method, params object?[] args) => _definition.InvokeStatic(method, _runtime.ToJava(args));

    /// <exception cref="JavaException">No such method, it failed, or its result is of another kind.</exception>
    public T? CallStatic<T>(string method, params object?[] args) =>
        _runtime.Convert<T>(_definition.InvokeStatic(method, _runtime.ToJava(args)), "The result of " + method);

    public override string ToString() => "class " + Name;
}
