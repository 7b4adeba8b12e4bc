using BriskKelvoSDK.Common;

namespace BriskKelvoSDK.Entity;

/// <summary>The payload of the platform SDK's events (account switch, child protection, consent, changes).</summary>
public class SDKNotice : ISDKClass
{
    public string? eventName { get; set; } = "";

    public string? eventData = "";

    /// <summary>Both members for log lines; tokens in the event data (often an account's JSON) are masked.</summary>
    public override string ToString() => string.Concat("eventName: ", KelvoSDKTokenMask.Mask(eventName), ", eventData: ", KelvoSDKTokenMask.Mask(eventData));
}
