namespace Vire.Platform.Java;

/// <summary>
/// The system's handle to an object on the Java side. Calls run synchronously on the
/// caller's thread; a text, a number, a flag, an array, a <see cref="JavaObject"/> or a
/// <see cref="JavaProxy"/> may be passed.
/// </summary>
public sealed class JavaObject
{
    private readonly JavaRuntime _runtime;

    internal JavaObject(JavaRuntime runtime, JavaInstance instance)
    {
        _runtime = runtime;
        Instance = instance;
    }

    internal JavaInstance Instance { get; }

    public string ClassName => Instance.ClassName;

    /// <exception cref="JavaException">No such method, or it failed.</exception>
    public void Call(string method, params object?[] args) => Instance.Invoke(method, _runtime.ToJava(args));

    /// <exception cref="JavaException">No such method, it failed, or its result is of another kind.</exception>
    public T? Call<T>(string method, params object?[] args) =>
        _runtime.Convert<T>(Instance.Invoke(method, _runtime.ToJava(args)), "The result of " + method);

    /// <summary>The Java object's own text form.</summary>
    public override string ToString() => Instance.ToString();

    public override bool Equals(object? obj) => obj is JavaObject other && ReferenceEquals(other.Instance, Instance);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Instance);
}
