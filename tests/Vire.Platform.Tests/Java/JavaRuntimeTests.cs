using Vire.Platform.Java;

namespace Vire.Platform.Tests.Java;

public sealed class JavaRuntimeTests
{
    [Fact]
    public void An_unknown_class_field_or_method_is_a_java_failure()
    {
        var runtime = new JavaRuntime();
        runtime.Register(new Echo());
        var echo = new JavaClass(runtime, Echo.ClassName);

        // The class is looked up when the handle is constructed, so a missing one fails here and
        // not at the first call.
        Assert.Contains("ClassNotFoundException: com.example.Missing", Assert.Throws<JavaException>(() => new JavaClass(runtime, "com.example.Missing")).Message);
        Assert.Contains("NoSuchFieldError", Assert.Throws<JavaException>(() => echo.GetStatic<string>("nothing")).Message);
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => echo.CallStatic("nothing")).Message);
        // The field exists but holds a string, so asking for an int is refused rather than
        // converted.
        Assert.Throws<JavaException>(() => echo.GetStatic<int>("greeting"));
        // Echo's "take" accepts whatever reaches it, so the refusal comes from the crossing: a
        // plain object has no Java form.
        Assert.Throws<JavaException>(() => echo.CallStatic("take", new object()));
    }

    [Fact]
    public void Values_cross_as_java_sees_them_and_objects_come_back_as_handles()
    {
        var runtime = new JavaRuntime();
        var definition = new Echo();
        runtime.Register(definition);
        var echo = new JavaClass(runtime, Echo.ClassName);
        var texts = new[] { "a", "b" };

        var self = echo.CallStatic<JavaObject>("self");
        echo.CallStatic("take", "t", 3, true, texts, self, new object?[] { "x", self });
        // Changing the array after the call shows whether it was copied on the way over; the
        // assertion below expects the old "a".
        texts[0] = "changed";

        Assert.Equal("hello", echo.GetStatic<string>("greeting"));
        var taken = definition.Taken!;
        Assert.Equal(["t", 3, true], taken[..3]);
        Assert.Equal(new[] { "a", "b" }, (string[])taken[3]!);
        Assert.Same(definition.Instance, taken[4]);
        // A handle nested in an object array is unwrapped as well, not just one passed directly as
        // an argument.
        Assert.Same(definition.Instance, ((object?[])taken[5]!)[1]);
        // Handles fetched by separate calls compare equal when they stand for the same instance.
        Assert.Equal(self, echo.CallStatic<JavaObject>("self"));
        Assert.Equal(definition.Instance.ToString(), self!.ToString());
        Assert.Null(echo.CallStatic<JavaObject>("nothingBack"));
    }

    [Fact]
    public void Java_code_calling_a_proxy_reaches_its_invoke_with_converted_arguments()
    {
        var runtime = new JavaRuntime();
        var definition = new Echo();
        runtime.Register(definition);
        var proxy = new Recorder("com.example.Listener");

        // The call makes a round trip: the proxy arrives in Echo as a JavaInstance, Echo invokes
        // "onEvent" on it, and that lands in Recorder.Invoke, with the text as a string and the
        // instance wrapped as a JavaObject.
        new JavaClass(runtime, Echo.ClassName).CallStatic("callBack", proxy);

        var (method, args) = Assert.Single(proxy.Calls);
        Assert.Equal("onEvent", method);
        Assert.Equal("payload", args[0]);
        Assert.IsType<JavaObject>(args[1]);
        Assert.Equal(proxy.ToString(), definition.ProxySeen!.ToString());
        Assert.True(definition.ProxySeen.Implements("com.example.Listener"));
        Assert.False(definition.ProxySeen.Implements("com.example.Other"));
        // A proxy that comes back is the very C# object that was sent, not a new wrapper. Echo
        // remembers it between calls, so a second JavaClass on the same runtime can fetch it.
        Assert.Same(proxy, new JavaClass(runtime, Echo.ClassName).CallStatic<JavaProxy>("lastProxy"));
    }

    private sealed class Echo : JavaClassDefinition
    {
        public const string ClassName = "com.example.Echo";

        public Echo()
            : base(ClassName)
        {
        }

        public JavaInstance Instance { get; } = new Thing();

        public object?[]? Taken { get; private set; }

        public JavaInstance? ProxySeen { get; private set; }

        /// <summary>
        /// Unknown names go to the base class, which raises the Java-style error that the first
        /// test looks for; InvokeStatic does the same for methods.
        /// </summary>
        public override object? GetStatic(string field) => field == "greeting" ? "hello" : base.GetStatic(field);

        public override object? InvokeStatic(string method, object?[] args)
        {
            switch (method)
            {
                case "self": return Instance;
                case "nothingBack": return null;
                // Keeps the argument array exactly as it arrived, so the test sees the converted
                // values.
                case "take": Taken = args; return null;
                case "callBack":
                    ProxySeen = (JavaInstance)args[0]!;
                    return ProxySeen.Invoke("onEvent", ["payload", Instance]);
                case "lastProxy": return ProxySeen;
                default: return base.InvokeStatic(method, args);
            }
        }
    }

    /// <summary>
    /// An instance with no methods of its own; the tests need just its identity and its text.
    /// </summary>
    private sealed class Thing() : JavaInstance("com.example.Thing")
    {
        public override object? Invoke(string method, object?[] args) => throw NoSuchMethod(method);
    }

    private sealed class Recorder(string interfaceName) : JavaProxy(interfaceName)
    {
        public List<(string Method, object?[] Args)> Calls { get; } = [];

        public override JavaObject? Invoke(string methodName, object?[] args)
        {
            Calls.Add((methodName, args));
            return null;
        }
    }
}
