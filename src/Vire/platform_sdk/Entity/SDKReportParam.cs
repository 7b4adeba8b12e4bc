namespace BriskKelvoSDK.Entity;

/// <summary>
/// An analytics event for the platform SDK. The parameters are sent as one JSON object in
/// the map's enumeration order, which for a <see cref="Dictionary{TKey,TValue}"/> that
/// nothing was removed from is the order of insertion.
/// </summary>
public sealed class SDKReportParam : ISDKClass
{
    /// <summary>What the text form shows for the parameters: their type, never their values.</summary>
    internal const string ParamsText = "Dictionary<string, object>";

    public string? event_name = "";
    public string? server_id = "";
    public Dictionary<string, object>? event_params = [];

    public override string ToString() =>
        string.Concat("event_name: ", event_name, " server_id: ", server_id, " event_params: ", event_params is null ? null : ParamsText);
}
