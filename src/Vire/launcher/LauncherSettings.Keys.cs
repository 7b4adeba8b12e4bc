namespace Vire;

internal sealed partial class LauncherSettings
{
    public const string CrashReportUploadUrlKey = "crashReportUploadUrl";
    public const string CrashReportAppIdKey = "crashReportAppId";
    public const string GpmServiceUrlKey = "gpmServiceUrl";
    public const string GpmAppKeyKey = "gpmAppKey";
    public const string GpmSwitchServerKey = "gpmSwitchServer";
    public const string SdkEnvironmentIdKey = "sdkEnvironmentId";
    public const string SdkAnalyticsAppIdKey = "sdkAnalyticsAppId";
    public const string SdkDeviceIdCertificateKey = "sdkDeviceIdCertificate";

    /// <summary>The forms settings must have; a key without an entry takes any text.</summary>
    private static readonly Dictionary<string, SettingForm> Forms = new(StringComparer.Ordinal)
    {
        [CrashReportUploadUrlKey] = SettingForm.HttpsUrlWithPath("/pb/async"),
        [CrashReportAppIdKey] = SettingForm.LowerHex(10),
        [GpmServiceUrlKey] = SettingForm.HttpsBaseUrl(),
        [GpmAppKeyKey] = SettingForm.Guid(),
        [GpmSwitchServerKey] = SettingForm.HttpHost(),
        [SdkEnvironmentIdKey] = SettingForm.KeyAfter("pre-android-pre", 32),
        [SdkAnalyticsAppIdKey] = SettingForm.Digits(8),
        [SdkDeviceIdCertificateKey] = SettingForm.PemCertificate(2008),
    };

    /// <summary>The crash reporter's upload endpoint: an https address ending in "/pb/async".</summary>
    public string CrashReportUploadUrl => Get(CrashReportUploadUrlKey);

    /// <summary>The crash reporter's application id: 10 lower-case hexadecimal digits.</summary>
    public string CrashReportAppId => Get(CrashReportAppIdKey);

    /// <summary>The performance monitor's service: an https base address (scheme and host).</summary>
    public string GpmServiceUrl => Get(GpmServiceUrlKey);

    /// <summary>The performance monitor's application key: a 36-character GUID text.</summary>
    public string GpmAppKey => Get(GpmAppKeyKey);

    /// <summary>The host (with optional port) that serves the performance monitor's switch over http.</summary>
    public string GpmSwitchServer => Get(GpmSwitchServerKey);

    /// <summary>The platform SDK's environment id: "pre-android-pre" and a 32-character key of lower-case letters and digits.</summary>
    public string SdkEnvironmentId => Get(SdkEnvironmentIdKey);

    /// <summary>The platform SDK's analytics application id: 8 decimal digits.</summary>
    public string SdkAnalyticsAppId => Get(SdkAnalyticsAppIdKey);

    /// <summary>The device-identifier service's X.509 certificate in PEM text form, 2008 characters with its line breaks.</summary>
    public string SdkDeviceIdCertificate => Get(SdkDeviceIdCertificateKey);
}
