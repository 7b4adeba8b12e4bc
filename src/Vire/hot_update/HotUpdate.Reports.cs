using System.Globalization;
using Vire.Platform;

namespace Vire;

public partial class HotUpdate
{
    /// <summary>Reports the start of an update with the installed versions.</summary>
    private void ReportUpdateStart()
    {
        var param = new Dictionary<string, object>
        {
            ["update_version"] = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", _packageVersion, _clientCodeVersion, _localVersion),
        };
        SendEvent("update_start", param);
    }

    /// <summary>Reports the end of the stage with its whole seconds and the remote versions.</summary>
    private void ReportUpdateFinish()
    {
        var now = (float)Player.Current.Loop.Time.Time;
        var param = new Dictionary<string, object>
        {
            ["time_cost"] = (int)(now - _startTime),
            ["update_version"] = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", _serverPackVersion, _serverCodeVersion, ServerVersion),
        };
        SendEvent("update_finish", param);
    }

    // Without a published SDK service (a player run without the SDK stage) the event has
    // nowhere to go and is dropped, as the service itself drops it before initialisation.
    private static void SendEvent(string eventName, Dictionary<string, object> param) =>
        SDKCenter.instance?.ReportEvent(eventName, param);
}
