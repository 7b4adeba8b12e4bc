using Vire.Platform;
using Vire.Platform.App;

namespace BriskKelvoSDK.Common;

/// <summary>
/// Tests of the platform the player reports. The editor counts as none of them, and so does
/// a flow without a running player. Any thread.
/// </summary>
public class KelvoSDKPlatform
{
    public static bool IsAndroid() => Current == RuntimePlatform.Android;

    public static bool IsIOS() => Current == RuntimePlatform.IPhonePlayer;

    public static bool IsWin32() => Current == RuntimePlatform.WindowsPlayer;

    public static bool IsMacOS() => Current == RuntimePlatform.OSXPlayer;

    /// <summary>The platform of the running player, or none without one.</summary>
    internal static RuntimePlatform? Current => Player.HasCurrent ? Player.Current.Application.Platform : null;
}
