using BriskKelvoSDK.Common;
using BriskKelvoSDK.Entity;

namespace Vire.Tests.platform_sdk;

public class KelvoSDKJsonReadTests
{
    [Fact]
    public void Extra_keys_are_ignored_and_missing_keys_keep_the_defaults()
    {
        var user = KelvoSDKJson.Read<SDKUser>("""{"acc_id":"a1","unknown":{"deep":[1,2]},"is_reg":true,"server_time":9}""")!;

        Assert.Equal("a1", user.acc_id);
        Assert.Equal(0, user.expireTime);
        Assert.True(user.is_reg);
        Assert.Equal(9, user.server_time);
        Assert.Equal(string.Empty, user.acc_token);
        Assert.Null(user.bindings);
        Assert.Null(user.identity);
    }

    [Fact]
    public void Nested_objects_and_arrays_become_new_records()
    {
        var user = KelvoSDKJson.Read<SDKUser>(
            """{"bindings":[{"bind_type":"google","user_id":"g1"},null],"identity":{"age_level":"18","is_adult":true},"open_id":null}""")!;

        Assert.Collection(
            user.bindings!,
            b =>
            {
                Assert.Equal("google", b!.bind_type);
                Assert.Equal("g1", b.user_id);
                Assert.Equal(string.Empty, b.user_name);
            },
            Assert.Null);
        Assert.Equal("18", user.identity!.age_level);
        Assert.True(user.identity.is_adult);
        Assert.Null(user.open_id);

        var conf = KelvoSDKJson.Read<SDKConf>("""{"app_id":"app","game_config":{"game_id":42}}""")!;
        Assert.Equal(42, conf.game_config!.game_id);
    }

    [Theory]
    [InlineData("""{"ACC_ID":"variant"}""", "variant")]
    [InlineData("""{"acc_id":"exact","ACC_ID":"variant"}""", "exact")]
    [InlineData("""{"Acc_Id":"variant","acc_id":"exact"}""", "exact")]
    [InlineData("""{"acc_id":12345}""", "12345")]
    public void Keys_match_exactly_first_then_ignoring_case(string json, string accId)
    {
        Assert.Equal(accId, KelvoSDKJson.Read<SDKUser>(json)!.acc_id);
    }

    [Fact]
    public void A_number_may_come_as_text()
    {
        Assert.Equal(42, KelvoSDKJson.Read<SDKUser>("""{"ExpireTime":"42"}""")!.expireTime);
    }

    [Fact]
    public void Payloads_of_other_kinds_read_too()
    {
        var notice = KelvoSDKJson.Read<SDKNotice>("""{"eventName":"switchAccountEvent","eventData":"{\"a\":1}"}""")!;
        Assert.Equal("switchAccountEvent", notice.eventName);
        Assert.Equal("""{"a":1}""", notice.eventData);

        Assert.Equal("x", KelvoSDKJson.Read<SDKCommonParam>("""{"plat_open_id":"x"}""")!.plat_open_id);
        Assert.True(KelvoSDKJson.Read<bool>("true"));
        Assert.Null(KelvoSDKJson.Read<SDKConf>("null"));
        Assert.IsType<SDKUser>(KelvoSDKJson.Read("{}", typeof(SDKUser)));
    }

    [Theory]
    [InlineData(typeof(SDKUser), """{"acc_id":{}}""")]
    [InlineData(typeof(SDKUser), """{"acc_id":"ok","acc_token":[]}""")]
    [InlineData(typeof(SDKUser), """{"acc_id":true}""")]
    [InlineData(typeof(SDKUser), """{"acc_id":"ok","expireTime":"soon"}""")]
    [InlineData(typeof(SDKUser), """{"expireTime":2147483648}""")]
    [InlineData(typeof(SDKUser), """{"server_time":-2147483649}""")]
    [InlineData(typeof(SDKUser), """{"expireTime":1.5}""")]
    [InlineData(typeof(SDKUser), """{"expireTime":null}""")]
    [InlineData(typeof(SDKUser), """{"is_reg":null}""")]
    [InlineData(typeof(SDKUser), """{"is_reg":"yes"}""")]
    [InlineData(typeof(SDKUser), """{"identity":"adult"}""")]
    [InlineData(typeof(SDKUser), """{"bindings":{}}""")]
    [InlineData(typeof(SDKUser), """{"bindings":[{"user_id":{}}]}""")]
    [InlineData(typeof(SDKConf), """{"app_id":"a","game_config":{"game_id":"x"}}""")]
    [InlineData(typeof(SDKUser), "[]")]
    [InlineData(typeof(SDKUser), "\"text\"")]
    [InlineData(typeof(SDKUser), "{")]
    [InlineData(typeof(SDKUser), """{"acc_id":"a"} trailing""")]
    [InlineData(typeof(SDKUser), "")]
    [InlineData(typeof(bool), "null")]
    [InlineData(typeof(bool), "\"true\"")]
    public void A_value_that_does_not_fit_fails_the_whole_read(Type type, string json)
    {
        var failure = Assert.Throws<KelvoSDKJsonException>(() => KelvoSDKJson.Read(json, type));
        Assert.Contains(type.Name, failure.Message);
    }

    [Fact]
    public void An_absent_text_fails_clearly()
    {
        Assert.Throws<KelvoSDKJsonException>(() => KelvoSDKJson.Read<SDKUser>(null));
    }

    [Fact]
    public void Field_filling_sets_exactly_named_fields_only()
    {
        var target = new Envelope();

        KelvoSDKJson.Populate("""{"code":200,"method":"startLogin","CONTENT":"x","extra":1,"Label":"new","content_count":3}""", target);

        Assert.Equal(200, target.code);
        Assert.Equal("startLogin", target.method);
        Assert.Null(target.content);
        Assert.Equal("kept", target.Label);
        Assert.False(target.repeat);
    }

    [Theory]
    [InlineData("""{"code":200,"method":"m","repeat":"maybe"}""")]
    [InlineData("""{"method":"m","code":{}}""")]
    [InlineData("[1]")]
    [InlineData("true")]
    [InlineData("{")]
    public void Field_filling_that_fails_changes_nothing(string json)
    {
        var target = new Envelope { code = 1, method = "before" };

        Assert.Throws<KelvoSDKJsonException>(() => KelvoSDKJson.Populate(json, target));

        Assert.Equal(1, target.code);
        Assert.Equal("before", target.method);
    }

    [Theory]
    [InlineData("{}", true)]
    [InlineData("""{"a":[1,{"b":null}]}""", true)]
    [InlineData("[]", false)]
    [InlineData("1", false)]
    [InlineData("null", false)]
    [InlineData("", false)]
    [InlineData("{", false)]
    [InlineData(null, false)]
    public void Object_test(string? json, bool expected)
    {
        Assert.Equal(expected, KelvoSDKJson.IsObject(json));
    }

    private sealed class Envelope
    {
        public int code;
        public string? method;
        public string? content = null;
        public bool repeat = false;

        public string Label { get; set; } = "kept";
    }
}
