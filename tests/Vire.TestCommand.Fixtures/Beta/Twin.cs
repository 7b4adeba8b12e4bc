using Quill.TestCommand;

namespace Vire.TestCommand.Fixtures.Beta;

/// <summary>Shares its simple name with a class of another namespace.</summary>
[TestCommandProcessor]
public class Twin
{
    [TestCommandRunner]
    public void Where() => Vire.Platform.Logging.Log.Info("Beta.Twin");
}
