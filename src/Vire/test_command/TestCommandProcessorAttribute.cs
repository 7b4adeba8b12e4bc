namespace Quill.TestCommand;

/// <summary>
/// Marks a tester class. The class is reachable by its simple name and by the nickname of each
/// mark; a mark without a nickname stands for the simple name only.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class TestCommandProcessorAttribute(string? nickname = null) : Attribute
{
    public string? Nickname { get; } = nickname;
}
