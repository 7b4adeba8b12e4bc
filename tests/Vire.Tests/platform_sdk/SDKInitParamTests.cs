/*
 * Checks the two written forms of an SDKInitParam: the request JSON from KelvoSDKJson.Write, which
 * carries real values, and ToString, which puts KelvoSDKMask.Text in place of filled secret
 * members. A new record picks up app_version and engine_version from the running application, so
 * each test calls NewHost before it builds a record and keeps the host alive until the test ends.
 */
using BriskKelvoSDK.Common;
using BriskKelvoSDK.Entity;
using Vire.Platform.Testing;

namespace Vire.Tests.platform_sdk;

public class SDKInitParamTests
{
    /// <summary>
    /// The line breaks are real characters here, so the request JSON has to show each one as a
    /// backslash followed by n.
    /// </summary>
    private const string Pem = "-----BEGIN CERTIFICATE-----\nMIIBszCCAVmgAwIBAgIU\n-----END CERTIFICATE-----\n";

    [Fact]
    public void New_record_takes_defaults_and_the_players_versions()
    {
        using var host = NewHost();

        var param = new SDKInitParam();

        Assert.Equal(
            """{"env_id":"","lang":"en","showMobileLog":true,"needLogToLocal":true,"volc_app_id":"","oaid_pubkey":"","appflyer_app_key":"","region":"","facebookId":"","facebookSecToken":"","app_version":"2.3.4","engine_version":"player-9.1"}""",
            KelvoSDKJson.Write(param));
    }

    [Fact]
    public void Request_json_is_unmasked_while_the_text_form_masks_ids_and_keys()
    {
        using var host = NewHost();
        var param = new SDKInitParam
        {
            env_id = "env-77",
            region = "cn",
            volc_app_id = "volc-secret",
            oaid_pubkey = Pem,
            appflyer_app_key = "af-secret",
            facebookId = "fb-id",
            facebookSecToken = "fb-secret",
            lang = "zh_CN",
        };

        var json = KelvoSDKJson.Write(param);
        var text = param.ToString();

        Assert.Equal(
            """{"env_id":"env-77","lang":"zh_CN","showMobileLog":true,"needLogToLocal":true,"volc_app_id":"volc-secret","oaid_pubkey":"-----BEGIN CERTIFICATE-----\nMIIBszCCAVmgAwIBAgIU\n-----END CERTIFICATE-----\n","appflyer_app_key":"af-secret","region":"cn","facebookId":"fb-id","facebookSecToken":"fb-secret","app_version":"2.3.4","engine_version":"player-9.1"}""",
            json);
        var m = KelvoSDKMask.Text;
        // Only env_id, volc_app_id, oaid_pubkey, appflyer_app_key and facebookSecToken are masked;
        // facebookId, region and lang stay readable.
        Assert.Equal(
            $$"""{"env_id":"{{m}}","lang":"zh_CN","showMobileLog":true,"needLogToLocal":true,"volc_app_id":"{{m}}","oaid_pubkey":"{{m}}","appflyer_app_key":"{{m}}","region":"cn","facebookId":"fb-id","facebookSecToken":"{{m}}","app_version":"2.3.4","engine_version":"player-9.1"}""",
            text);
        // Building the text form must not write the mask back into the record, or a later request
        // would send it.
        Assert.Equal("volc-secret", param.volc_app_id);
    }

    [Fact]
    public void Text_form_keeps_empty_and_absent_values_as_they_are()
    {
        using var host = NewHost();
        var param = new SDKInitParam { env_id = null };

        var text = param.ToString();

        // With env_id null and the other masked members still empty, there is nothing to hide, so
        // both forms must be identical.
        Assert.Equal(KelvoSDKJson.Write(param), text);
        Assert.StartsWith("""{"env_id":null,""", text);
    }

    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Application.Version = "2.3.4";
        host.Application.EngineVersion = "player-9.1";
        return host;
    }
}
