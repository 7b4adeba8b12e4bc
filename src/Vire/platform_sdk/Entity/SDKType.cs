namespace BriskKelvoSDK.Entity;

/// <summary>The kinds of platform SDK; <see cref="SDKTypeExtensions.Str"/> gives the SDK's name.</summary>
public enum SDKType
{
    None = 0,
    PcSDK = 1,
    SteamSDK = 2,
    WeGameSDK = 3,
}
