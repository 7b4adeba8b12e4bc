using System.Reflection;
using Vire.Platform.Logging;

namespace Quill.TestCommand;

/// <summary>
/// The process-wide test command line: runs a method of a tester class from one line of text,
/// "processor-key runner-key arg1 arg2 ...", tokens separated by single spaces. Every outcome
/// goes to the platform log; nothing is returned. Runs synchronously on the caller's thread and
/// is not locked: call it from one thread at a time (the player calls it on the main thread).
/// </summary>
public sealed partial class TestCommandLine : Singleton<TestCommandLine>
{
    private readonly Dictionary<string, TestCommandProcessor> processorMapper = new(StringComparer.Ordinal);
    private readonly Assembly module;

    /// <summary>Makes a command line over the tester classes of this system's own module.</summary>
    public TestCommandLine()
        : this(typeof(TestCommandProcessor).Assembly)
    {
    }

    /// <summary>Makes a command line over the tester classes of <paramref name="module"/>.</summary>
    internal TestCommandLine(Assembly module)
    {
        this.module = module;
        MethodInvoker = new MethodInvoker();
        InitAllCommandProcessors();
    }

    /// <summary>The overload matcher shared by every runner.</summary>
    internal MethodInvoker MethodInvoker { get; }

    /// <summary>
    /// Dispatches one command line. A failure of the tester method itself is not caught: it
    /// reaches the caller.
    /// </summary>
    public void Invoke(string? commandLine)
    {
        if (string.IsNullOrEmpty(commandLine))
        {
            Log.Error("调用失败... commandLine为空");
            return;
        }

        var commandLineArgs = new List<string>(commandLine.Split(' '));
        var key = commandLineArgs[0];
        commandLineArgs.RemoveAt(0);
        if (!processorMapper.TryGetValue(key, out var processor))
        {
            Log.Error("【命令行】中不存在【处理器】映射：" + TestCommandLineUtils.QuoteInput(key));
            return;
        }

        processor.Invoke(commandLineArgs);
    }

    /// <summary>
    /// Drops every processor and scans the tester classes again, so every tester instance starts
    /// anew. The overload matcher and its pools are kept.
    /// </summary>
    public void ReInit()
    {
        processorMapper.Clear();
        InitAllCommandProcessors();
    }
}
