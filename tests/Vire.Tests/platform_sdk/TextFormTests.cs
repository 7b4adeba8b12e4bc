/*
 * Compares the ToString output of the SDK's entity classes with exact strings, covering new,
 * filled and partly null objects. Table pairs a case name with a factory and the expected text;
 * Cases hands only the names to the theory, which looks the pair up again and builds the object
 * under a foreign culture. A separate test shows that the text of a user gives away nothing about
 * its tokens. Spacing in the expected strings matters, double spaces included, since the
 * comparison is exact.
 */
using System.Globalization;
using BriskKelvoSDK.Common;
using BriskKelvoSDK.Entity;

namespace Vire.Tests.platform_sdk;

public class TextFormTests
{
    private const string Mask = KelvoSDKMask.Text;

    /// <summary>
    /// Most forms are a label, a colon, a space and the value, so an empty value leaves two spaces
    /// in a row; the configuration, event and login parameters print JSON instead. For bindings, a
    /// null list prints the word null, an empty list prints nothing, and entries are joined by "
    /// and ", each starting with its own space. The list [null, new SDKUserInfo()] therefore gives
    /// "bindings: ", nothing, " and ", then " bind_type: ...". Tokens are masked inside other
    /// members too, such as JSON held in open_id, while null or empty tokens stay blank.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Make, string Expected)> Table = new()
    {
        ["error, new"] = (() => new KelvoSDKError(), "ErrorCode: 0, ErrorMessage: "),
        ["error, before initialisation"] = (
            () => new KelvoSDKError { ErrorCode = -1, ErrorMessage = "init is not ok..." },
            "ErrorCode: -1, ErrorMessage: init is not ok..."),
        ["user, read without bindings and identity"] = (
            () => KelvoSDKJson.Read<SDKUser>("""{"acc_id":"a1","acc_token":"t-secret","expireTime":-7,"is_reg":true,"briskId":"b1","briskToken":"bt-secret","open_id":"o1","server_time":1700000000}""")!,
            $"acc_id: a1 acc_token: {Mask} bindings: null expireTime: -7 identity:  is_reg: True briskId: b1 briskToken: {Mask} open_id: o1 server_time: 1700000000"),
        ["user, two bindings and identity"] = (
            () => new SDKUser
            {
                bindings =
                [
                    new SDKUserInfo { bind_type = "google", user_id = "g1", user_name = "Ann" },
                    new SDKUserInfo { bind_type = "mail", user_id = "m2", user_name = "李" },
                ],
                identity = new SDKUserIdentity { age_level = "18", is_adult = true },
            },
            "acc_id:  acc_token:  bindings:  bind_type: google user_id: g1 user_name: Ann and  bind_type: mail user_id: m2 user_name: 李"
            + " expireTime: 0 identity: age_level: 18 is_adult: True is_rn: False is_reg: False briskId:  briskToken:  open_id:  server_time: 0"),
        ["user, empty bindings"] = (
            () => new SDKUser { bindings = [] },
            "acc_id:  acc_token:  bindings:  expireTime: 0 identity:  is_reg: False briskId:  briskToken:  open_id:  server_time: 0"),
        ["user, absent binding entry"] = (
            () => new SDKUser { bindings = [null, new SDKUserInfo()] },
            "acc_id:  acc_token:  bindings:  and  bind_type:  user_id:  user_name:  expireTime: 0 identity:  is_reg: False briskId:  briskToken:  open_id:  server_time: 0"),
        ["user, absent texts"] = (
            () => new SDKUser { acc_id = null, acc_token = null, briskToken = null },
            "acc_id:  acc_token:  bindings: null expireTime: 0 identity:  is_reg: False briskId:  briskToken:  open_id:  server_time: 0"),
        ["common parameters, plat_open_id last"] = (
            () => CommonParamWithOwnNames(),
            "env_id: <env_id> game_id: <game_id> app_channel: <app_channel> app_version: <app_version> install_id: <install_id>"
            + " device_brand: <device_brand> device_id: <device_id> device_model: <device_model> device_type: <device_type>"
            + " language: <language> os_name: <os_name> os_version: <os_version> package: <package> platform: <platform>"
            + " region: <region> plat_app_id: <plat_app_id> plat_android_id: <plat_android_id> plat_google_aid: <plat_google_aid>"
            + " plat_idfa: <plat_idfa> plat_country: <plat_country> plat_device_id: <plat_device_id> plat_game_id: <plat_game_id>"
            + " plat_session_id: <plat_session_id> plat_sdk_version: <plat_sdk_version> plat_time_zone: <plat_time_zone>"
            + " user_id: <user_id> server_id: <server_id> oaid: <oaid> plat_open_id: <plat_open_id>"),
        ["boolean, new"] = (() => new SDKBoolean(), "data: False"),
        ["boolean, set"] = (() => new SDKBoolean { data = true }, "data: True"),
        ["notice, new"] = (() => new SDKNotice(), "eventName: , eventData: "),
        ["notice, set"] = (
            () => new SDKNotice { eventName = "switchAccountEvent", eventData = "{}" },
            "eventName: switchAccountEvent, eventData: {}"),
        ["notice, account data"] = (
            () => new SDKNotice { eventName = "switchAccountEvent", eventData = """{"acc_id":"7","ACC_TOKEN":"t-secret","briskToken" :"bt-secret"}""" },
            $$"""eventName: switchAccountEvent, eventData: {"acc_id":"7","ACC_TOKEN":"{{Mask}}","briskToken" :"{{Mask}}"}"""),
        ["user, a token carried in another member"] = (
            () => new SDKUser { open_id = """{"acc_token":"t-secret"}""", bindings = [new SDKUserInfo { user_name = """{"briskToken":"bt-secret"}""" }] },
            $$"""acc_id:  acc_token:  bindings:  bind_type:  user_id:  user_name: {"briskToken":"{{Mask}}"} expireTime: 0 identity:  is_reg: False briskId:  briskToken:  open_id: {"acc_token":"{{Mask}}"} server_time: 0"""),
        ["report, new"] = (() => new SDKReportParam(), "event_name:  server_id:  event_params: Dictionary<string, object>"),
        ["report, entries not shown"] = (
            () => new SDKReportParam { event_name = "update_start", event_params = new() { ["update_version"] = "1.0.7" } },
            "event_name: update_start server_id:  event_params: Dictionary<string, object>"),
        ["report, absent map"] = (() => new SDKReportParam { event_params = null }, "event_name:  server_id:  event_params: "),
        ["game configuration"] = (() => new SDKGameConf { game_id = 3 }, "BriskKelvoSDK.Entity.SDKGameConf"),
        ["configuration, new"] = (() => new SDKConf(), """{"app_id":"","game_config":null}"""),
        ["configuration, with game"] = (
            () => new SDKConf { app_id = "app", game_config = new SDKGameConf { game_id = -3 } },
            """{"app_id":"app","game_config":{"game_id":-3}}"""),
        ["configuration parameters"] = (() => new SDKConfParam { lang = "es" }, """{"lang":"es","server_id":"","user_id":""}"""),
        ["event parameters, new"] = (() => new SDKEventParam(), """{"name":"","data":""}"""),
        ["event parameters, number"] = (() => new SDKEventParam { name = "n", data = 5 }, """{"name":"n","data":5}"""),
        ["login parameters"] = (() => new SDKLoginParam(), "{}"),
    };

    /// <summary>
    /// Only the names travel as theory data, because strings can be shown and serialised by the
    /// test runner while the factories cannot.
    /// </summary>
    public static TheoryData<string> Cases => [.. Table.Keys];

    // A culture whose minus sign is not "-" shows that numbers print the same everywhere.
    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_form_matches(string name)
    {
        var (make, expected) = Table[name];
        var saved = CultureInfo.CurrentCulture;
        // Set before make() runs, so both building the object and formatting it happen under this
        // culture; an expireTime of -7 must still print with a plain hyphen.
        CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
        try
        {
            Assert.Equal(expected, make().ToString());
        }
        finally
        {
            // Restored even when the assertion fails, since the thread may go on to run other
            // tests that expect the usual culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void User_tokens_are_never_shown()
    {
        // The sample tokens use upper-case words so that the lower-case or mixed-case labels
        // acc_token and briskToken cannot match the case-sensitive searches below.
        var a = new SDKUser { acc_token = "TOKEN-a9", briskToken = "BRISK-b7" };
        // Differs from the first user only in its tokens, including their length: 1 character
        // against 8 for acc_token.
        var b = new SDKUser { acc_token = "x", briskToken = "another-token-value" };

        var text = a.ToString();

        Assert.DoesNotContain("TOKEN", text);
        Assert.DoesNotContain("a9", text);
        Assert.DoesNotContain("BRISK", text);
        // Equal texts for different tokens prove that the mask does not reflect the length or any
        // part of the value.
        Assert.Equal(text, b.ToString());
        // Empty and null come back unchanged, so a reader can still tell an absent token from a
        // hidden one.
        Assert.Equal(string.Empty, KelvoSDKMask.Mask(string.Empty));
        Assert.Null(KelvoSDKMask.Mask(null));
    }

    /// <summary>
    /// Fills each public property with its own name in angle brackets, so a label printed next to
    /// the wrong value shows up at once: os_name must be followed by &lt;os_name&gt;. This works
    /// only while the public properties are all writable strings; SetValue throws for one that is
    /// not. A property added later is filled too, but the expected text has to change only if
    /// ToString prints it.
    /// </summary>
    private static SDKCommonParam CommonParamWithOwnNames()
    {
        var param = new SDKCommonParam();
        foreach (var property in typeof(SDKCommonParam).GetProperties())
        {
            property.SetValue(param, "<" + property.Name + ">");
        }

        return param;
    }
}
