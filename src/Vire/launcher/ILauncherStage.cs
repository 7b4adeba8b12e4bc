namespace Vire;

/// <summary>One start-up stage, driven by the launcher on the main thread.</summary>
public interface ILauncherStage
{
    /// <summary>Once, in the frame the stage is created, right after it is recorded.</summary>
    void StageStart();

    /// <summary>Once per frame from the next frame on, until it returns true (finished).</summary>
    bool StageUpdate();

    /// <summary>Once, when the launcher is destroyed, for every stage created so far.</summary>
    void OnAppDestroy();
}
