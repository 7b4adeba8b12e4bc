using BriskKelvoSDK.Common;
using BriskKelvoSDK.Entity;

namespace Vire.Tests.platform_sdk;

public class KelvoSDKJsonWriteTests
{
    [Fact]
    public void Properties_follow_declaration_order_and_absent_members_are_null()
    {
        Assert.Equal(
            """{"acc_id":"","acc_token":"","bindings":null,"expireTime":0,"identity":null,"is_reg":false,"briskId":"","briskToken":"","open_id":"","server_time":0}""",
            KelvoSDKJson.Write(new SDKUser()));
    }

    [Fact]
    public void Fields_come_before_properties()
    {
        Assert.Equal("""{"eventData":"d","eventName":"n"}""", KelvoSDKJson.Write(new SDKNotice { eventName = "n", eventData = "d" }));
    }

    [Fact]
    public void Nested_records_and_lists_are_objects_and_arrays()
    {
        var user = new SDKUser
        {
            bindings = [new SDKUserInfo { bind_type = "mail" }, null],
            identity = new SDKUserIdentity { is_rn = true },
        };

        Assert.StartsWith(
            """{"acc_id":"","acc_token":"","bindings":[{"bind_type":"mail","user_id":"","user_name":""},null],"expireTime":0,"identity":{"age_level":"","is_adult":false,"is_rn":true},""",
            KelvoSDKJson.Write(user));
    }

    [Fact]
    public void Event_parameters_keep_insertion_order_and_each_value_its_kind()
    {
        var report = new SDKReportParam
        {
            event_name = "update_finish",
            event_params = new()
            {
                ["update_version"] = "1.0.7",
                ["time_cost"] = 12,
                ["big"] = 5_000_000_000L,
                ["ok"] = true,
                ["nested"] = new Dictionary<string, object> { ["z"] = 1, ["a"] = 2 },
                ["list"] = new List<object> { 1, "x" },
                ["none"] = null!,
            },
        };

        Assert.Equal(
            """{"update_version":"1.0.7","time_cost":12,"big":5000000000,"ok":true,"nested":{"z":1,"a":2},"list":[1,"x"],"none":null}""",
            KelvoSDKJson.Write(report.event_params));
        Assert.Equal("""{"event_name":"","server_id":"","event_params":{}}""", KelvoSDKJson.Write(new SDKReportParam()));
    }

    [Theory]
    [InlineData("中文 é ñ", "\"中文 é ñ\"")]
    [InlineData("𠮷野家 😀", "\"𠮷野家 😀\"")]
    [InlineData("\U000F0001 \U0001FFFF \uE000", "\"\\uDB80\\uDC01 \\uD83F\\uDFFF \\uE000\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("line\nfeed\r\ttab\u0001", "\"line\\nfeed\\r\\ttab\\u0001\"")]
    [InlineData("<a href='x'>&+</a>", "\"<a href='x'>&+</a>\"")]
    public void Texts_escape_only_what_json_requires(string value, string expected)
    {
        Assert.Equal($$"""{"name":{{expected}},"data":""}""", KelvoSDKJson.Write(new SDKEventParam { name = value }));
    }
}
