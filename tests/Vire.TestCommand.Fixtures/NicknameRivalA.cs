using Quill.TestCommand;

namespace Vire.TestCommand.Fixtures;

/// <summary>Claims the nickname "Shared", as its rival does.</summary>
[TestCommandProcessor]
[TestCommandProcessor("Shared")]
public class NicknameRivalA
{
    [TestCommandRunner]
    public void Who() => Vire.Platform.Logging.Log.Info("NicknameRivalA.Who");
}
