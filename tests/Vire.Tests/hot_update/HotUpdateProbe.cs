using System.Reflection;

namespace Vire.Tests.hot_update;

/// <summary>Reads and sets the stage's private state by the names it is specified with.</summary>
internal static class HotUpdateProbe
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic;
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.NonPublic;

    public static HotUpdateType State(HotUpdate stage) => Get<HotUpdateType>(stage, "_hotUpdateType");

    public static T Get<T>(HotUpdate stage, string field) => (T)Field(field, Instance).GetValue(stage)!;

    public static void Set(HotUpdate stage, string field, object value) => Field(field, Instance).SetValue(stage, value);

    public static int RetryCount
    {
        get => (int)Field("RetryCount", Static).GetValue(null)!;
        set => Field("RetryCount", Static).SetValue(null, value);
    }

    /// <summary>Runs one step of the state machine, as the per-frame step does.</summary>
    public static void RunStateStep(HotUpdate stage) =>
        typeof(HotUpdate).GetMethod("RunStateStep", Instance)!.Invoke(stage, null);

    private static FieldInfo Field(string name, BindingFlags flags) =>
        typeof(HotUpdate).GetField(name, flags) ?? throw new MissingFieldException(nameof(HotUpdate), name);
}
