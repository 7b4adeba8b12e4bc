namespace Quill.TestCommand;

/// <summary>
/// Marks a tester method. The method is reachable by its name and by the nickname of each mark;
/// a nickname on any overload reaches every overload of that name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = false)]
public sealed class TestCommandRunnerAttribute(string? nickname = null) : Attribute
{
    public string? Nickname { get; } = nickname;
}
