namespace BriskKelvoSDK.Event;

/// <summary>The names of the platform SDK's events; each carries an <see cref="Entity.SDKNotice"/>.</summary>
public class KelvoSDKEventConsts
{
    public const string EVENT_SWITCH_ACCOUNT = "switchAccountEvent";
    public const string EVENT_CHILD_FORBIDDEN = "childForbiddenEvent";
    public const string EVENT_DISAGREE_PRIVACY = "agreePrivilige";
    public const string EVENT_DID_CHANGED = "Event_DidChanged";

    public KelvoSDKEventConsts()
    {
    }
}
