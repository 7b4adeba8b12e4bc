using Quill.TestCommand;

namespace Vire.TestCommand.Fixtures;

[TestCommandProcessor]
public class BaseTester
{
    [TestCommandRunner]
    public void BaseOnly() => Vire.Platform.Logging.Log.Info("BaseTester.BaseOnly");
}
