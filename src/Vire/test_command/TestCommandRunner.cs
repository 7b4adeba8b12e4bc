using System.Reflection;

namespace Quill.TestCommand;

/// <summary>All registered overloads of one tester method name.</summary>
public sealed class TestCommandRunner(string methodName)
{
    private readonly List<MethodInfo> methodInfos = [];

    public string MethodName { get; } = methodName;

    /// <summary>Adds one overload; adding the same method again changes nothing.</summary>
    public void AddMethodInfo(MethodInfo methodInfo)
    {
        if (!methodInfos.Contains(methodInfo))
        {
            methodInfos.Add(methodInfo);
        }
    }

    /// <summary>
    /// Calls the one overload that takes <paramref name="commandLineArgs"/>, on
    /// <paramref name="tester"/> (a static overload without it), or logs why none fits.
    /// </summary>
    public void Invoke(object? tester, List<string> commandLineArgs) =>
        TestCommandLine.Instance.MethodInvoker.ParseAndInvoke(tester, methodInfos, commandLineArgs);
}
