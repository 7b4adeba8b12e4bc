namespace BriskKelvoSDK.Event;

/// <summary>The Android permission names the game's code may ask the platform SDK for.</summary>
public class KelvoSDKPermissionConsts
{
    public const string RECORD_AUDIO = "android.permission.RECORD_AUDIO";
    public const string READ_EXTERNAL_STORAGE = "android.permission.READ_EXTERNAL_STORAGE";
    public const string WRITE_EXTERNAL_STORAGE = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string MANAGE_EXTERNAL_STORAGE = "android.permission.MANAGE_EXTERNAL_STORAGE";

    public KelvoSDKPermissionConsts()
    {
    }
}
