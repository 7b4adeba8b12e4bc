namespace Vire.Tests.hot_update;

/// <summary>Reads and sets the stage's state, and drives it to a state, through its inspection members.</summary>
internal static class HotUpdateProbe
{
    public static HotUpdateType State(HotUpdate stage) => HotUpdate.Inspection.State(stage);

    /// <summary>The process-wide retry budget.</summary>
    public static int RetryCount
    {
        get => HotUpdate.Inspection.RetryCount;
        set => HotUpdate.Inspection.RetryCount = value;
    }

    /// <summary>Puts the stage in <paramref name="state"/>, as the routine that ends there would leave it.</summary>
    public static void PutIn(HotUpdate stage, HotUpdateType state) => HotUpdate.Inspection.SetState(stage, state);

    /// <summary>Runs one step of the state machine, as the per-frame step does.</summary>
    public static void RunStateStep(HotUpdate stage) => HotUpdate.Inspection.RunStateStep(stage);
}
