namespace BriskKelvoSDK.Entity;

/// <summary>
/// Marks the records that cross the bridge as a request, a result or an event payload. Event
/// listeners receive their payload typed as this interface.
/// </summary>
public interface ISDKClass
{
}
