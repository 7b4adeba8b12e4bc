using BriskKelvoSDK.Entity;

namespace Vire;

/// <summary>
/// The platform SDK as the game's code and the hot-update stage see it, published as
/// <see cref="SDKCenter.instance"/>. Every member may be called from any thread.
/// </summary>
public interface ISDKCenter
{
    /// <summary>Always true: accounts come from the platform SDK.</summary>
    bool UseSDKLogin { get; }

    /// <summary>Empty until the platform SDK has answered the initialisation successfully, then its application id.</summary>
    string AppId { get; }

    /// <summary>
    /// The SDK's common report parameters; none before a successful initialisation or when
    /// the SDK answers with an error. May complete on the SDK's answer thread.
    /// </summary>
    Task<SDKCommonParam?> GetLoginReportParams();

    /// <summary>Sends an analytics event; dropped silently before a successful initialisation. Nothing comes back.</summary>
    void ReportEvent(string eventName, Dictionary<string, object> param);

    /// <summary>Opens the SDK's user-centre screen after a successful initialisation; otherwise does nothing.</summary>
    void OpenUserCenter();

    /// <summary>
    /// Logs in: the user with an empty error text, or none with the SDK's error text; (none,
    /// empty text) before a successful initialisation. May complete on the SDK's answer
    /// thread, where an awaiting caller then continues.
    /// </summary>
    Task<(SDKUser? User, string Error)> SDKLogin();

    /// <summary>Keeps <paramref name="cb"/> as the one callback for an account switch, replacing any earlier one.</summary>
    void RegisterAccountSwitch(Action cb);

    /// <summary>Forgets the account-switch callback.</summary>
    void UnRegisterAccountSwitch();
}
