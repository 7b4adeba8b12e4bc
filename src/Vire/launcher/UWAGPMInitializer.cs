using System.Globalization;
using Vire.Platform.Frames;
using Vire.Platform.Net;
using Vire.Platform.Services;

namespace Vire;

/// <summary>
/// The start-up stage that asks the remote switch whether the performance monitor is wanted and
/// starts the monitor only if so, and afterwards the monitor's service for the game's code. The
/// stage finishes once the switch has answered, failed or timed out. Main thread.
/// </summary>
public class UWAGPMInitializer : ILauncherStage, IUWAGPM
{
    /// <summary>
    /// How long the switch may take to answer before it counts as "off". The monitor is optional,
    /// so a dead or silent switch host must not hold the loading screen for long.
    /// </summary>
    public const int SwitchTimeoutSeconds = 5;

    internal const string SwitchPath = "/GPM/GPM_cn.spec";
    private const string PlatformName = "Android";
    private const string AppVersionPrefix = "Online-";

    private bool _gpmEnable;
    private bool _gpmInit;

    /// <summary>The performance monitor's service; set when the stage starts, never cleared.</summary>
    public static IUWAGPM? instance { get; private set; }

    public void StageStart() => StartMonitor().Forget();

    public bool StageUpdate() => _gpmInit;

    public void OnAppDestroy()
    {
    }

    public void SetUser(string user)
    {
        if (_gpmEnable)
        {
            PerformanceMonitor.Current.SetUser(user);
        }
    }

    public void SetQuality(int quality)
    {
        if (_gpmEnable)
        {
            PerformanceMonitor.Current.SetQuality(quality);
        }
    }

    public void BeginSceneLoad(string sceneName)
    {
        if (_gpmEnable)
        {
            PerformanceMonitor.Current.BeginSceneLoad(sceneName);
        }
    }

    public void EndSceneLoad()
    {
        if (_gpmEnable)
        {
            PerformanceMonitor.Current.EndSceneLoad();
        }
    }

    public void SetNetworkLatency(uint ms)
    {
        if (_gpmEnable)
        {
            PerformanceMonitor.Current.SetNetworkLatency(ms);
        }
    }

    private async Task StartMonitor()
    {
        instance = this;
        var launcher = Launcher.instance ?? throw new InvalidOperationException("The launcher is not running.");
        launcher.SetProgressText(launcher.GetLocStr("INIT_GPM"));
        var platform = PlatformName;

        var enabled = await GetGPMEnabled();
        _gpmEnable = enabled;
        _gpmInit = true;
        if (_gpmEnable)
        {
            var settings = LauncherSettings.Current;
            PerformanceMonitor.Current.Start(settings.GpmServiceUrl, settings.GpmAppKey, AppVersionPrefix + platform, string.Empty, false);
        }
    }

    /// <summary>
    /// Whether the switch says "on": a successful answer whose body, trimmed, is exactly "1".
    /// Any failure, error status or time-out means "off"; none is logged.
    /// </summary>
    private static async Task<bool> GetGPMEnabled()
    {
        var address = "http://" + LauncherSettings.Current.GpmSwitchServer + SwitchPath + "?t=" + GetUniTime();
        using var request = WebRequest.Get(address);
        request.Timeout = SwitchTimeoutSeconds;
        request.MaxBodyBytes = BodyCaps.VersionFile;
        try
        {
            await request.SendAsync();
        }
        catch (Exception)
        {
            // Any failure, not only the request's own: an error escaping here would leave the
            // stage unfinished and the loading screen stuck.
            return false;
        }

        return string.Equals(request.Text.Trim(), "1", StringComparison.Ordinal);
    }

    /// <summary>The cache breaker: the local date and time in the device culture's general form.</summary>
    private static string GetUniTime() => DateTime.Now.ToString(CultureInfo.CurrentCulture);
}
