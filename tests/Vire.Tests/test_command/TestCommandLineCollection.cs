namespace Vire.Tests.test_command;

/// <summary>The command line, its scratch key set and its overload matcher are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TestCommandLineCollection
{
    public const string Name = "Test command line";
}
