using BriskKelvoSDK.Common;
using BriskKelvoSDK.Engine;
using BriskKelvoSDK.Entity;
using Vire.Platform.Logging;

namespace Vire.Tests.platform_sdk;

public sealed class KelvSDKJavaResultTests
{
    private const string Mask = KelvoSDKMask.Text;

    [Fact]
    public void The_text_form_joins_the_six_members_with_the_odd_separator_before_content()
    {
        var envelope = new KelvSDKJavaResult { code = 200, method = "startLogin", content = "{}" };

        Assert.Equal("code: 200, method: startLogin, error:  , content: {}, callback_id: , repeat: False", envelope.ToString());
    }

    [Fact]
    public void Reading_fills_the_members_found_and_keeps_defaults_for_the_rest()
    {
        var envelope = new KelvSDKJavaResult("""{"method":"initComplete","content":"{\"app_id\":\"1\"}","extra":[1,2],"repeat":true}""");

        Assert.Equal((0, "initComplete", null, """{"app_id":"1"}""", null, true), (envelope.code, envelope.method, envelope.error, envelope.content, envelope.callback_id, envelope.repeat));
        Assert.Equal("""{"code":0,"method":"initComplete","error":null,"content":"{\"app_id\":\"1\"}","callback_id":null,"repeat":true}""", envelope.ToJSON());
        Assert.Throws<KelvoSDKJsonException>(() => new KelvSDKJavaResult("[1]"));
    }

    [Fact]
    public void The_text_form_masks_the_tokens_in_every_text_it_shows_and_nothing_else()
    {
        var envelope = new KelvSDKJavaResult
        {
            code = 500,
            method = "startLogin",
            error = "acc_token rejected: {\"acc_token\":\"e\"}",
            content = """{"acc_token":"secret","open_id":"o"}""",
            callback_id = "{\"briskToken\":\"c\"}",
        };

        Assert.Equal(
            "code: 500, method: startLogin, error: acc_token rejected: {\"acc_token\":\"" + Mask + "\"} , content: {\"acc_token\":\"" + Mask
            + "\",\"open_id\":\"o\"}, callback_id: {\"briskToken\":\"" + Mask + "\"}, repeat: False",
            envelope.ToString());
    }

    [Fact]
    public void An_error_answer_gets_the_default_result_only_when_the_callback_type_is_the_method_type()
    {
        using var log = LogCapture.Begin();
        (SDKUser? User, KelvoSDKError? Error)? user = null;
        (bool Value, KelvoSDKError? Error)? flag = null;
        (SDKConf? Conf, KelvoSDKError? Error)? wrong = null;

        KelvoSDKUtils.SendErrorMessage<SDKUser>("getUserInfo", (u, e) => user = (u, e), 401, "expired");
        KelvoSDKUtils.SendErrorMessage<bool>("resetLogin", (v, e) => flag = (v, e), 500, "no");
        KelvoSDKUtils.SendErrorMessage<SDKConf>("resetLogin", (c, e) => wrong = (c, e), 500, "no");

        Assert.Equal(string.Empty, user!.Value.User!.acc_token);
        Assert.Equal((401, "expired"), (user.Value.Error!.ErrorCode, user.Value.Error.ErrorMessage));
        Assert.False(flag!.Value.Value);
        Assert.Null(wrong);
        Assert.Equal(
            [
                "kelvo SendErrorMessage = 401 message=expired method=getUserInfo",
                "kelvo SendErrorMessage = 500 message=no method=resetLogin",
                "kelvo SendErrorMessage = 500 message=no method=resetLogin",
                "your action param is wrong, please check api document... ",
            ],
            log.TextsAt(LogLevel.Error));
    }

    [Theory]
    [InlineData("initComplete", typeof(SDKConf))]
    [InlineData("switchAccount", typeof(SDKUser))]
    [InlineData("unbindAll", typeof(bool))]
    [InlineData("getCommonParam", typeof(SDKCommonParam))]
    [InlineData("agreePrivilige", typeof(SDKNotice))]
    public void The_answer_table_maps_names_exactly(string name, Type type)
    {
        Assert.True(KelvoSDKJavaDefine.IsValidMethod(name));
        Assert.Equal(type, KelvoSDKJavaDefine.GetMethodType(name));
        Assert.False(KelvoSDKJavaDefine.IsValidMethod(name.ToUpperInvariant()));
        Assert.False(KelvoSDKJavaDefine.IsValidMethod("setLang"));
        Assert.Throws<KeyNotFoundException>(() => KelvoSDKJavaDefine.GetMethodType("setLang"));
    }

    [Theory]
    [InlineData("{}", true)]
    [InlineData("""{"a":[1]}""", true)]
    [InlineData("[]", false)]
    [InlineData("{oops", false)]
    [InlineData(null, false)]
    public void Only_a_json_object_counts_as_valid(string? text, bool valid) => Assert.Equal(valid, KelvoSDKUtils.IsValidJsonObj(text));
}
