namespace BriskKelvoSDK.Entity;

/// <summary>The payload of the platform SDK's events (account switch, child protection, consent, changes).</summary>
public class SDKNotice : ISDKClass
{
    public string? eventName { get; set; } = "";

    public string? eventData = "";

    public override string ToString() => string.Concat("eventName: ", eventName, ", eventData: ", eventData);
}
