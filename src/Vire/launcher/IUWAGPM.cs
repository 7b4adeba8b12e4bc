namespace Vire;

/// <summary>
/// The performance monitor as the game's code sees it, through <see cref="UWAGPMInitializer.instance"/>.
/// Every call is passed on only when the remote switch turned the monitor on at start-up, and
/// dropped before the switch has answered. Main thread.
/// </summary>
public interface IUWAGPM
{
    void SetUser(string user);

    void SetQuality(int quality);

    void BeginSceneLoad(string sceneName);

    void EndSceneLoad();

    /// <summary>Sets the monitor's network-latency metric.</summary>
    void SetNetworkLatency(uint ms);
}
