using Quill.TestCommand;
using Vire.Platform.Logging;

namespace Vire.TestCommand.Fixtures;

/// <summary>Runner marks that clash with each other, and overload sets the matcher must sort out.</summary>
[TestCommandProcessor]
public class RunnerConflicts
{
    [TestCommandRunner("TakenKey")]
    public void Holder() => Log.Info("RunnerConflicts.Holder");

    [TestCommandRunner("FreeNick")]
    [TestCommandRunner("TakenKey")]
    public void FreeThenTaken() => Log.Info("RunnerConflicts.FreeThenTaken");

    [TestCommandRunner("TakenKey")]
    [TestCommandRunner("FreeNick2")]
    public void TakenThenFree() => Log.Info("RunnerConflicts.TakenThenFree");

    [TestCommandRunner(nameof(OwnName))]
    public void OwnName() => Log.Info("RunnerConflicts.OwnName");

    [TestCommandRunner]
    [TestCommandRunner]
    public void TwoNameless() => Log.Info("RunnerConflicts.TwoNameless");

    [TestCommandRunner("Again")]
    [TestCommandRunner("Again")]
    public void RepeatedNickname() => Log.Info("RunnerConflicts.RepeatedNickname");

    [TestCommandRunner(nameof(Latecomer))]
    public void Claimant() => Log.Info("RunnerConflicts.Claimant");

    // Its own name already leads to Claimant's runner; its first mark is a free nickname.
    [TestCommandRunner("LatecomerNick")]
    [TestCommandRunner]
    public void Latecomer() => Log.Info("RunnerConflicts.Latecomer");

    [TestCommandRunner]
    public static void StaticRunner(int value) => Log.Info("RunnerConflicts.StaticRunner " + value);

    [TestCommandRunner]
    public void Ambiguous(int value) => Log.Info("RunnerConflicts.Ambiguous(int) " + value);

    [TestCommandRunner]
    public void Ambiguous(string value) => Log.Info("RunnerConflicts.Ambiguous(string) " + value);

    [TestCommandRunner]
    public void Unparsable(double value) => Log.Info("RunnerConflicts.Unparsable(double) " + value);

    [TestCommandRunner]
    public void Unparsable(string value) => Log.Info("RunnerConflicts.Unparsable(string) " + value);

    [TestCommandRunner]
    public void Throws() => throw new InvalidOperationException("tester failure");

    [TestCommandRunner]
    public void Nested()
    {
        TestCommandLine.Instance.Invoke("TP1 CT 7 inner");
        Log.Info("RunnerConflicts.Nested done");
    }
}
