using Quill.TestCommand;
using Vire.Platform.Logging;
using Vire.TestCommand.Fixtures;

namespace Vire.Tests.test_command;

/// <summary>A command line over the fixture module of clashing testers, with the lines its scan logged.</summary>
public sealed class FixtureScan
{
    public FixtureScan()
    {
        using var log = LogCapture.Begin();
        CommandLine = new TestCommandLine(Module);
        Lines = log.Lines;
    }

    public static System.Reflection.Assembly Module => typeof(RunnerConflicts).Assembly;

    public TestCommandLine CommandLine { get; }

    public IReadOnlyList<LogLine> Lines { get; }

    /// <summary>Classes of the fixture module with this simple name, in the module's order.</summary>
    public static Type[] ClassesNamed(string name) => [.. Module.GetTypes().Where(t => t.Name == name)];

    /// <summary>The lines logged by one command.</summary>
    public IReadOnlyList<LogLine> Run(string commandLine)
    {
        using var log = LogCapture.Begin();
        CommandLine.Invoke(commandLine);
        return log.Lines;
    }
}
