namespace BriskKelvoSDK.Entity;

/// <summary>The platform SDK's regions; <see cref="SDKRegionExtensions.Str"/> gives the SDK's code.</summary>
public enum SDKRegion
{
    CN = 0,
    GL = 1,
}
