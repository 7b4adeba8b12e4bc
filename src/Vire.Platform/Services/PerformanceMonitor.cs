using System.Globalization;
using Vire.Platform.Logging;

namespace Vire.Platform.Services;

/// <summary>
/// Stand-in for the performance-monitoring SDK: records every call with its values (in
/// <see cref="Calls"/>, for tests) and writes it to the platform log with the service address
/// and the application key masked. It measures and sends nothing. Any thread.
/// </summary>
public sealed class PerformanceMonitor
{
    private readonly CallJournal _calls = new();

    /// <summary>The performance monitor of the current player.</summary>
    public static PerformanceMonitor Current => PlayerServices<PerformanceMonitor>.Of(Player.Current);

    /// <summary>The calls so far, as "Name(arguments)" with the values unmasked, in order.</summary>
    public IReadOnlyList<string> Calls => _calls.Snapshot();

    public bool IsStarted { get; private set; }

    public void Start(string serviceUrl, string appKey, string appVersion, string channel, bool debug)
    {
        _calls.Add($"Start({serviceUrl}, {appKey}, {appVersion}, {channel}, {debug})");
        IsStarted = true;
        Log.Info($"performance monitor: started, service {Secret.Mask(serviceUrl)}, key {Secret.Mask(appKey)}, " +
            $"version \"{appVersion}\", channel \"{channel}\", debug {(debug ? "on" : "off")}");
    }

    public void SetUser(string user)
    {
        _calls.Add($"SetUser({user})");
        Log.Info("performance monitor: user " + user);
    }

    public void SetQuality(int quality)
    {
        _calls.Add($"SetQuality({quality})");
        Log.Info("performance monitor: quality " + quality.ToString(CultureInfo.InvariantCulture));
    }

    public void BeginSceneLoad(string sceneName)
    {
        _calls.Add($"BeginSceneLoad({sceneName})");
        Log.Info("performance monitor: scene load begins: " + sceneName);
    }

    public void EndSceneLoad()
    {
        _calls.Add("EndSceneLoad()");
        Log.Info("performance monitor: scene load ends");
    }

    /// <summary>Sets the network-latency metric.</summary>
    public void SetNetworkLatency(uint ms)
    {
        _calls.Add($"SetNetworkLatency({ms})");
        Log.Info("performance monitor: network latency " + ms.ToString(CultureInfo.InvariantCulture) + " ms");
    }
}
