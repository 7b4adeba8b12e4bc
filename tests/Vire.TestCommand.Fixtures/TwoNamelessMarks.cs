using Quill.TestCommand;

namespace Vire.TestCommand.Fixtures;

[TestCommandProcessor]
[TestCommandProcessor]
public class TwoNamelessMarks
{
    [TestCommandRunner]
    public void Run() => Vire.Platform.Logging.Log.Info("TwoNamelessMarks.Run");
}
