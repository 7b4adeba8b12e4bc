using Quill.TestCommand;

namespace Vire.TestCommand.Fixtures;

[TestCommandProcessor("Same")]
[TestCommandProcessor("Same")]
public class RepeatedNickname
{
    [TestCommandRunner]
    public void Run() => Vire.Platform.Logging.Log.Info("RepeatedNickname.Run");
}
