namespace Vire.TestCommand.Fixtures;

/// <summary>Derives from a tester but carries no mark of its own, so it is no tester.</summary>
public class UnmarkedDerived : BaseTester
{
}
