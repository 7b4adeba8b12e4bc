/*
 * Checks the validation and loading of the package settings. Most tests parse a JSON text directly
 * and then read a key, because a value is judged when it is read: a fitting one comes back
 * unchanged, any other reads as empty and logs one error that names the key but not the value. The
 * remaining tests go through LauncherSettings.Current inside a headless host, which looks for the
 * settings file in that host's package directory. A log capture opened at the start of a test
 * records the error lines.
 */
using System.Text.Json;
using Vire.Platform.Logging;
using Vire.Platform.Testing;

namespace Vire.Tests.launcher;

public sealed class LauncherSettingsTests
{
    /// <summary>
    /// The order matters in the test without a settings file, which compares the error lines one by
    /// one in the order of the reads.
    /// </summary>
    private static readonly string[] Keys =
    [
        LauncherSettings.CrashReportUploadUrlKey,
        LauncherSettings.CrashReportAppIdKey,
        LauncherSettings.GpmServiceUrlKey,
        LauncherSettings.GpmAppKeyKey,
        LauncherSettings.GpmSwitchServerKey,
        LauncherSettings.SdkEnvironmentIdKey,
        LauncherSettings.SdkAnalyticsAppIdKey,
        LauncherSettings.SdkDeviceIdCertificateKey,
    ];

    /// <summary>
    /// Taken from the sample settings, so the altered certificates below each start from a value
    /// that passes.
    /// </summary>
    private static readonly string Certificate = SampleSettings.Value(LauncherSettings.SdkDeviceIdCertificateKey);

    [Fact]
    public void The_sample_package_settings_have_every_key_in_its_form()
    {
        using var log = LogCapture.Begin();
        var settings = LauncherSettings.Parse(SampleSettings.Text);

        // Reading is what triggers validation, so each key is read before the log is checked for
        // emptiness.
        Assert.All(Keys, key => Assert.NotEqual(string.Empty, settings.Get(key)));
        Assert.Empty(log.Texts);
    }

    /// <summary>
    /// Each key has its own form. The upload URL must be https with the path /pb/async and no user
    /// or query; the app id is ten lowercase hex digits; the service URL is https with host and
    /// optional port, without even a trailing slash; the app key is a hyphenated GUID without
    /// braces. The switch server is a bare host with optional port. The environment id is
    /// "pre-android-pre" plus 32 lowercase letters or digits, and the analytics id is eight ASCII
    /// digits, so a letter O or full-width digits fail.
    /// </summary>
    [Theory]
    [InlineData("crashReportUploadUrl", "https://crash.example/pb/async", true)]
    [InlineData("crashReportUploadUrl", "http://crash.example/pb/async", false)]
    [InlineData("crashReportUploadUrl", "https://crash.example/pb/async?x=1", false)]
    [InlineData("crashReportUploadUrl", "https://crash.example/pb/sync", false)]
    [InlineData("crashReportUploadUrl", "https://user@crash.example/pb/async", false)]
    [InlineData("crashReportAppId", "0a1b2c3d4e", true)]
    [InlineData("crashReportAppId", "0A1B2C3D4E", false)]
    [InlineData("crashReportAppId", "0a1b2c3d4", false)]
    [InlineData("crashReportAppId", "0a1b2c3d4eff", false)]
    [InlineData("crashReportAppId", "0a1b2c3d4g", false)]
    [InlineData("gpmServiceUrl", "https://gpm.example", true)]
    [InlineData("gpmServiceUrl", "https://gpm.example:8443", true)]
    [InlineData("gpmServiceUrl", "https://gpm.example/", false)]
    [InlineData("gpmServiceUrl", "https://gpm.example/api", false)]
    [InlineData("gpmServiceUrl", "http://gpm.example", false)]
    [InlineData("gpmAppKey", "01234567-89ab-cdef-0123-456789abcdef", true)]
    [InlineData("gpmAppKey", "0123456789abcdef0123456789abcdef", false)]
    [InlineData("gpmAppKey", "{01234567-89ab-cdef-0123-456789abcdef}", false)]
    [InlineData("gpmAppKey", "01234567-89ab-cdef-0123-456789abcdeg", false)]
    [InlineData("gpmSwitchServer", "127.0.0.1:8790", true)]
    [InlineData("gpmSwitchServer", "switch.example", true)]
    [InlineData("gpmSwitchServer", "[::1]:8790", true)]
    [InlineData("gpmSwitchServer", "switch.example/x", false)]
    [InlineData("gpmSwitchServer", "http://switch.example", false)]
    [InlineData("gpmSwitchServer", "evil.example#", false)]
    [InlineData("gpmSwitchServer", "user@switch.example", false)]
    [InlineData("gpmSwitchServer", "switch example", false)]
    [InlineData("gpmSwitchServer", "", false)]
    [InlineData("sdkEnvironmentId", "pre-android-pre0123456789abcdefghijklmnopqrstuv", true)]
    [InlineData("sdkEnvironmentId", "pre-android-pre0123456789abcdefghijklmnopqrstu", false)]
    [InlineData("sdkEnvironmentId", "pre-android-pre0123456789abcdefghijklmnopqrstuvw", false)]
    [InlineData("sdkEnvironmentId", "pre-android-pre0123456789ABCDEFghijklmnopqrstuv", false)]
    [InlineData("sdkEnvironmentId", "pre-android-pre0123456789abcdef-hijklmnopqrstuv", false)]
    [InlineData("sdkEnvironmentId", "pre-android-rel0123456789abcdefghijklmnopqrstuv", false)]
    [InlineData("sdkAnalyticsAppId", "20240517", true)]
    [InlineData("sdkAnalyticsAppId", "2024051", false)]
    [InlineData("sdkAnalyticsAppId", "202405170", false)]
    [InlineData("sdkAnalyticsAppId", "2024O517", false)]
    [InlineData("sdkAnalyticsAppId", "２０２４０５１７", false)]
    public void A_value_of_the_wrong_form_reads_as_empty_with_an_error_naming_only_the_key(string key, string value, bool fits)
    {
        using var log = LogCapture.Begin();
        var settings = LauncherSettings.Parse(JsonSerializer.Serialize(new Dictionary<string, string> { [key] = value }));

        Assert.Equal(fits ? value : string.Empty, settings.Get(key));
        // A second read must not log again; the single error line expected below depends on this.
        settings.Get(key);

        if (fits)
        {
            Assert.Empty(log.Texts);
        }
        else
        {
            var line = Assert.Single(log.TextsAt(LogLevel.Error));
            // The text after "is not" differs per key, so only the common beginning is compared.
            Assert.StartsWith($"LauncherSettings: setting \"{key}\" is not ", line, StringComparison.Ordinal);
            // The empty value is left out because every string contains the empty string, which
            // would fail the check for no reason.
            Assert.True(value.Length == 0 || !line.Contains(value, StringComparison.Ordinal), line);
        }
    }

    /// <summary>
    /// Each bad case breaks one rule. The added newline and the removed last character give 2009
    /// and 2007 characters. The changed label keeps the length but is no longer the right PEM
    /// marker. The next case overwrites 64 characters after the 28 of the header line, so length
    /// and markers fit but the content is no certificate. The last has only the length right.
    /// </summary>
    public static TheoryData<string, bool> Certificates => new()
    {
        { Certificate, true },
        { Certificate + "\n", false },
        { Certificate[..^1], false },
        { Certificate.Replace("CERTIFICATE", "CERTIFICATX", StringComparison.Ordinal), false },
        { Certificate[..28] + new string('A', 64) + Certificate[92..], false },
        { new string('a', 2008), false },
    };

    [Theory]
    [MemberData(nameof(Certificates))]
    public void The_device_id_certificate_must_be_one_pem_certificate_of_2008_characters(string value, bool fits)
    {
        using var log = LogCapture.Begin();
        var settings = LauncherSettings.Parse(JsonSerializer.Serialize(new Dictionary<string, string> { [LauncherSettings.SdkDeviceIdCertificateKey] = value }));

        Assert.Equal(fits ? value : string.Empty, settings.SdkDeviceIdCertificate);
        // The whole line is compared, which also proves that no part of the certificate gets into
        // the log.
        Assert.Equal(
            fits ? [] : ["LauncherSettings: setting \"sdkDeviceIdCertificate\" is not an X.509 certificate in PEM text form of 2008 characters; it reads as empty"],
            log.TextsAt(LogLevel.Error));
    }

    /// <summary>
    /// The new host has no settings file in its package directory. The first pass over the keys
    /// logs one error each; the second pass must add none, so the log holds exactly one line per
    /// key.
    /// </summary>
    [Fact]
    public void Without_a_settings_file_every_key_reads_as_empty_with_one_error_each()
    {
        using var log = LogCapture.Begin();
        using var host = new HeadlessHost();

        Assert.All(Keys, key => Assert.Equal(string.Empty, LauncherSettings.Current.Get(key)));
        Assert.All(Keys, key => LauncherSettings.Current.Get(key));

        Assert.Equal(
            Keys.Select(k => $"LauncherSettings: setting \"{k}\" cannot be read: \"settings.json\" is missing or unreadable; it reads as empty"),
            log.TextsAt(LogLevel.Error));
    }

    /// <summary>
    /// Three ways to be unusable: malformed JSON because of an unquoted value, a root that is an
    /// array, and an array where a text belongs. Parser messages often quote the offending input,
    /// so the test makes sure the value does not appear in the single error line.
    /// </summary>
    [Theory]
    [InlineData("""{"gpmAppKey": "01234567-89ab-cdef-0123-456789abcdef", "crashReportAppId": 0a1b2c3d4e}""")]
    [InlineData("""["0a1b2c3d4e"]""")]
    [InlineData("""{"crashReportAppId": ["0a1b2c3d4e"]}""")]
    public void An_unreadable_file_or_a_value_that_is_not_a_text_is_reported_without_its_content(string text)
    {
        using var log = LogCapture.Begin();
        var settings = LauncherSettings.Parse(text);

        Assert.Equal(string.Empty, settings.Get(LauncherSettings.CrashReportAppIdKey));
        var line = Assert.Single(log.TextsAt(LogLevel.Error));
        Assert.Contains("\"crashReportAppId\"", line, StringComparison.Ordinal);
        Assert.DoesNotContain("0a1b2c3d4e", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first access to Current fixes the content for this host. Overwriting the file afterwards
    /// has no effect, so the file must be in place before anything reads a setting.
    /// </summary>
    [Fact]
    public void The_file_is_read_once_per_player()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.Application.PackageDirectory, LauncherSettings.FileName);
        File.WriteAllText(path, """{"gpmSwitchServer": "first.example"}""");
        Assert.Equal("first.example", LauncherSettings.Current.GpmSwitchServer);

        File.WriteAllText(path, """{"gpmSwitchServer": "second.example"}""");

        Assert.Equal("first.example", LauncherSettings.Current.GpmSwitchServer);
    }
}
