using Quill.TestCommand;

namespace Vire.TestCommand.Fixtures;

/// <summary>A tester of its own whose runner is inherited, so it has none.</summary>
[TestCommandProcessor]
public class DerivedTester : BaseTester
{
}
