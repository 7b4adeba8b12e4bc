namespace Vire;

/// <summary>
/// The first start-up stage: refuses a device below the minimum with the fatal-error pop-up and
/// then never finishes, so the pop-up's quit button is the only way on. Main thread.
/// </summary>
public class CheckSystem : ILauncherStage
{
    /// <summary>Whether the device passed; taken once, when the stage starts.</summary>
    public bool checkPass;

    public void StageStart()
    {
        var launcher = Launcher.instance ?? throw new InvalidOperationException("The launcher is not running.");
        launcher.SetProgressText(launcher.GetLocStr("SYSTEM_CHECKING"));
        checkPass = ZRSystemInfo.CheckSystemInfo();
        if (!checkPass)
        {
            launcher.ShowQuitPop("SYSTEM_ERROR", null);
        }
    }

    public bool StageUpdate() => checkPass;

    public void OnAppDestroy()
    {
    }
}
