using BriskKelvoSDK.Common;
using BriskKelvoSDK.Engine;
using BriskKelvoSDK.Entity;
using Vire.Platform.Logging;
using Vire.Platform.PlatformSdk;

namespace Vire.Tests.platform_sdk;

/// <summary>How the Java bridge handles each kind of envelope arriving through a request's callback object.</summary>
[Collection("Launcher")]
public sealed class AnswerEnvelopeTests
{
    private const string WrongParam = "your action param is wrong, please check api document... ";

    public static TheoryData<string, string, string, string[]> Envelopes => new()
    {
        {
            "reportEvent", """{"code":200,"method":"reportEvent","error":"","content":"true"}""",
            "True | no error", []
        },
        {
            "startLogin", """{"code":500,"method":"startLogin","error":"x"}""",
            "SDKUser acc_id= | 500 x", ["kelvo SendErrorMessage = 500 message=x method=startLogin"]
        },
        {
            "startLogin", """{"code":200,"method":"startLogin","error":"x","content":""}""",
            "SDKUser acc_id= | 200 object is null", ["kelvo SendErrorMessage = 200 message=object is null method=startLogin"]
        },
        {
            "initComplete", """{"method":"initComplete","error":"","content":"{\"app_id\":\"9\"}"}""",
            "SDKConf app_id=9 | no error", []
        },
        {
            "initComplete", """{"code":200,"method":"initComplete","error":"","content":"null"}""",
            "no callback", []
        },
        {
            "initComplete", """{"code":200,"method":"initComplete","error":"x","content":"null"}""",
            "SDKConf app_id= | 200 x", ["kelvo SendErrorMessage = 200 message=x method=initComplete"]
        },
        {
            "initComplete", """{"code":200,"method":"initComplete","error":"","content":"{oops"}""",
            "no callback", []
        },
        {
            "startLogin", """{"code":200,"method":"setLang","error":"","content":"true"}""",
            "no callback", []
        },
        {
            "startLogin", """{"code":200,"method":"noSuchThing","error":"","content":"true"}""",
            "no callback", []
        },
        {
            "startLogin", """{"code":200,"method":"","error":"","content":"true"}""",
            "no callback", []
        },
        {
            "startLogin", """{"code":200,"method":"reportEvent","error":"","content":"true"}""",
            "no callback", [WrongParam]
        },
        {
            "initComplete", """{"code":500,"method":"startLogin","error":"x"}""",
            "no callback", ["kelvo SendErrorMessage = 500 message=x method=startLogin", WrongParam]
        },
        {
            "startLogin", "{not an envelope",
            "no callback", []
        },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void Each_envelope_reaches_the_callback_or_not_as_the_answer_rules_say(string request, string envelope, string expected, string[] errorLines)
    {
        using var harness = new BridgeHarness();
        harness.Sdk.Answer(request, EmulatedSdkAnswer.Envelope(envelope));
        using var log = LogCapture.Begin();
        var outcomes = new List<string>();
        void Record(object? result, KelvoSDKError? error)
        {
            lock (outcomes)
            {
                outcomes.Add(Describe(result) + " | " + (error is null ? "no error" : error.ErrorCode + " " + error.ErrorMessage));
            }
        }

        var engine = KelvoSDKEngine.GetInstance();
        switch (request)
        {
            case "startLogin": engine.CallHandler<SDKUser>(request, (r, e) => Record(r, e)); break;
            case "initComplete": engine.CallHandler<SDKConf>(request, (r, e) => Record(r, e), ["{}"]); break;
            default: engine.CallHandler<bool>(request, (r, e) => Record(r, e), ["e", "", "{}"]); break;
        }

        harness.Settle();

        Assert.Equal(expected == "no callback" ? [] : [expected], outcomes);
        Assert.Equal(errorLines, log.TextsAt(LogLevel.Error));
        if (envelope.StartsWith("{\"", StringComparison.Ordinal))
        {
            Assert.Contains("kelvo OnReturn  data= " + new KelvSDKJavaResult(envelope), log.Texts);
        }
        else
        {
            Assert.DoesNotContain(log.Texts, t => t.StartsWith("kelvo OnReturn", StringComparison.Ordinal));
        }

        var name = new KelvSDKJavaResult(envelope.StartsWith("{\"", StringComparison.Ordinal) ? envelope : "{}").method;
        if (name == "")
        {
            Assert.Contains("your action method is wrong, please check api document... ", log.Texts);
        }
        else if (name is "setLang" or "noSuchThing")
        {
            Assert.Contains("your action object is wrong, please check api document... ", log.Texts);
        }
    }

    [Fact]
    public void An_event_through_a_login_proxy_goes_to_its_listener_and_the_later_login_answer_still_reaches_the_login()
    {
        using var harness = new BridgeHarness();
        harness.Sdk.Answer("startLogin", EmulatedSdkAnswer.None);
        var login = new Answer<SDKUser>();
        var notice = new Answer<ISDKClass>();
        Action<ISDKClass?, KelvoSDKError?> listener = notice.Receive;
        BriskKelvoSDK.Event.KelvoSDKEventManager.RegisterEvent("Event_DidChanged", listener);
        try
        {
            KelvoSDKEngine.GetInstance().CallHandler<SDKUser>("startLogin", login.Receive, ["False"]);
            harness.Sdk.FireEvent("Event_DidChanged", "region");
            var (payload, error, _) = notice.Wait();
            harness.Settle();

            Assert.Equal(("Event_DidChanged", "region"), (((SDKNotice)payload!).eventName, ((SDKNotice)payload).eventData));
            Assert.Null(error);
            Assert.False(login.Arrived);

            harness.Sdk.Deliver("""{"code":200,"method":"startLogin","error":"","content":"{\"acc_id\":\"5\"}"}""");
            Assert.Equal("5", login.Wait().Result!.acc_id);
        }
        finally
        {
            BriskKelvoSDK.Event.KelvoSDKEventManager.RemoveEvent("Event_DidChanged", listener);
        }
    }

    [Fact]
    public void An_event_without_listener_through_a_yes_no_proxy_is_stopped_by_the_type_test()
    {
        using var harness = new BridgeHarness();
        harness.Sdk.Answer("reportEvent", EmulatedSdkAnswer.None);
        var answer = new Answer<bool>();
        KelvoSDKEngine.GetInstance().CallHandler<bool>("reportEvent", answer.Receive, ["e", "", "{}"]);
        using var log = LogCapture.Begin();

        harness.Sdk.FireEvent("childForbiddenEvent");
        harness.Settle();

        Assert.False(answer.Arrived);
        Assert.Equal([WrongParam], log.TextsAt(LogLevel.Error));
    }

    private static string Describe(object? result) => result switch
    {
        SDKUser user => "SDKUser acc_id=" + user.acc_id,
        SDKConf conf => "SDKConf app_id=" + conf.app_id,
        bool flag => flag ? "True" : "False",
        _ => "null",
    };
}
