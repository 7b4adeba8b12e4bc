using Quill.TestCommand;

namespace Vire.TestCommand.Fixtures;

[TestCommandProcessor(nameof(OwnNameAsNickname))]
public class OwnNameAsNickname
{
    [TestCommandRunner]
    public void Run() => Vire.Platform.Logging.Log.Info("OwnNameAsNickname.Run");
}
