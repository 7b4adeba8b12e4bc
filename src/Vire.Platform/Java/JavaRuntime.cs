using System.Runtime.CompilerServices;

namespace Vire.Platform.Java;

/// <summary>
/// The Java side of the process: the classes it knows by name, and the crossing of values
/// between the two sides. An Android process has one, <see cref="Shared"/>; tests may make
/// their own. Safe from any thread.
/// </summary>
public sealed class JavaRuntime
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, JavaClassDefinition> _classes = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<JavaProxy, ProxyInstance> _proxies = [];

    /// <summary>The process's Java side, which <see cref="JavaClass"/> handles reach by default.</summary>
    public static JavaRuntime Shared { get; } = new();

    /// <summary>Makes a class known by its name, replacing an earlier one of the same name.</summary>
    public void Register(JavaClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        lock (_lock)
        {
            _classes[definition.Name] = definition;
        }
    }

    /// <exception cref="JavaException">No class of that name is known.</exception>
    internal JavaClassDefinition FindClass(string name)
    {
        lock (_lock)
        {
            if (_classes.TryGetValue(name, out var definition))
            {
                return definition;
            }
        }

        throw new JavaException("java.lang.ClassNotFoundException: " + name);
    }

    /// <summary>A value of the system as the Java side receives it.</summary>
    internal object? ToJava(object? value) => value switch
    {
        null => null,
        string or bool or int or long or float or double => value,
        JavaObject handle => handle.Instance,
        JavaProxy proxy => _proxies.GetValue(proxy, p => new ProxyInstance(this, p)),
        JavaInstance instance => instance,
        string?[] texts => (string?[])texts.Clone(),
        object?[] values => Array.ConvertAll(values, ToJava),
        _ => throw new JavaException("A " + value.GetType().FullName + " cannot be passed to Java."),
    };

    /// <summary>A Java-side value as the system receives it.</summary>
    internal object? FromJava(object? value) => value switch
    {
        ProxyInstance proxy => proxy.Proxy,
        JavaInstance instance => new JavaObject(this, instance),
        object?[] values and not string?[] => Array.ConvertAll(values, FromJava),
        _ => value,
    };

    internal object?[] ToJava(object?[]? args) => args is null ? [] : Array.ConvertAll(args, ToJava);

    internal T? Convert<T>(object? javaValue, string what)
    {
        var value = FromJava(javaValue);
        return value switch
        {
            null => default,
            T typed => typed,
            _ => throw new JavaException(what + " is a " + value.GetType().Name + ", not a " + typeof(T).Name + "."),
        };
    }

    /// <summary>How a proxy of the system looks on the Java side: an object implementing its interface.</summary>
    private sealed class ProxyInstance(JavaRuntime runtime, JavaProxy proxy) : JavaInstance("$Proxy")
    {
        public JavaProxy Proxy { get; } = proxy;

        public override bool Implements(string interfaceName) => interfaceName == Proxy.InterfaceName;

        public override object? Invoke(string method, object?[] args)
        {
            var result = Proxy.Invoke(method, Array.ConvertAll(args, runtime.FromJava));
            return runtime.ToJava(result);
        }

        public override string ToString() => Proxy.ToString();
    }
}
