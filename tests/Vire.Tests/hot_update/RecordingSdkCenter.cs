using System.Runtime.CompilerServices;
using BriskKelvoSDK.Entity;

namespace Vire.Tests.hot_update;

/// <summary>
/// The SDK service the test process publishes: it records reported events for the execution
/// flow that began a recording (like the log capture), so side-by-side tests see only theirs.
/// </summary>
internal sealed class RecordingSdkCenter : ISDKCenter
{
    private static readonly AsyncLocal<List<string>?> Current = new();

    public static RecordingSdkCenter Instance { get; } = new();

    // The service can be published once per process; publishing before any test runs makes
    // it the same one for every test, whatever order they run in.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PublishBeforeAnyTest() => SDKCenter.Publish(Instance);

    /// <summary>Starts recording the events of this flow; each event as name and its parameters.</summary>
    public static List<string> Begin()
    {
        var events = new List<string>();
        Current.Value = events;
        return events;
    }

    public bool UseSDKLogin => true;

    public string AppId => string.Empty;

    public void ReportEvent(string eventName, Dictionary<string, object> param) =>
        Current.Value?.Add(eventName + " " + string.Join(" ", param.Select(p => p.Key + "=" + p.Value + ":" + p.Value.GetType().Name)));

    public Task<SDKCommonParam?> GetLoginReportParams() => Task.FromResult<SDKCommonParam?>(null);

    public void OpenUserCenter()
    {
    }

    public Task<(SDKUser? User, string Error)> SDKLogin() => Task.FromResult<(SDKUser?, string)>((null, string.Empty));

    public void RegisterAccountSwitch(Action cb)
    {
    }

    public void UnRegisterAccountSwitch()
    {
    }
}
