namespace Vire.Tests;

/// <summary>
/// Stages for pipeline tests. Each appends "Kind.Step@frame" to a shared journal, so one
/// assertion on the whole sequence proves order and timing.
/// </summary>
internal static class StageJournal
{
    public static readonly List<string> Entries = [];

    public static Func<int> Frame { get; set; } = () => 0;

    public static void Add(object stage, string step) => Entries.Add($"{stage.GetType().Name}.{step}@{Frame()}");
}

internal abstract class RecordingStage : ILauncherStage
{
    protected RecordingStage() => StageJournal.Add(this, "ctor");

    protected virtual int PollsToFinish => 1;

    public int Polls { get; private set; }

    public void StageStart() => StageJournal.Add(this, "start");

    public bool StageUpdate()
    {
        Polls++;
        StageJournal.Add(this, "update");
        return Polls >= PollsToFinish;
    }

    public virtual void OnAppDestroy() => StageJournal.Add(this, "destroy");
}

internal sealed class FirstStage : RecordingStage;

internal sealed class SecondStage : RecordingStage
{
    protected override int PollsToFinish => 2;
}

internal sealed class NeverEndingStage : RecordingStage
{
    protected override int PollsToFinish => int.MaxValue;
}

internal sealed class FailingTearDownStage : RecordingStage
{
    public override void OnAppDestroy()
    {
        base.OnAppDestroy();
        throw new InvalidOperationException("tear-down failed");
    }
}

internal sealed class NotAStage
{
    public NotAStage() => StageJournal.Add(this, "ctor");
}
