namespace BriskKelvoSDK.ios;

/// <summary>Placeholder: iOS builds have no SDK bridge, and nothing creates this.</summary>
public class KelvoSDKEngineBridgeIOS
{
    public KelvoSDKEngineBridgeIOS()
    {
    }
}
