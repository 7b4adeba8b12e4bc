using BriskKelvoSDK.Android;
using BriskKelvoSDK.Common;
using Vire.Platform.Java;
using Vire.Platform.Logging;
using Vire.Platform.PlatformSdk;

namespace Vire.Tests.platform_sdk;

/// <summary>
/// The calls the Java bridge makes on the Java side, and that it holds no lock across them. The
/// emulated Java side holds its own lock while it takes a request and while it delivers an
/// answer, as many SDKs do.
/// </summary>
[Collection("Launcher")]
public sealed class KelvoSDKEngineBridgeAndroidTests
{
    private const string ProxyLine = "kelvo call _callback = ";

    public static TheoryData<string, string[]> Forms => new()
    {
        { "no answer, no arguments", ["showUserCenter(activity)"] },
        { "no answer, arguments", ["setLang(activity, [zh_CN])"] },
        { "answer, no arguments", ["setCallback(P1)", "resetLogin(activity, P1)"] },
        { "answer, arguments", ["setCallback(P1)", "getPermission(activity, P1, [a, b])"] },
        { "answer, object arguments", ["setCallback(P1)", "reportEvent(activity, P1, {7, x})"] },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_call_form_reaches_the_java_side_as_a_new_proxy_then_the_request_without_ids(string form, string[] calls)
    {
        using var harness = new BridgeHarness();
        var bridge = Bridge(harness);
        var answer = new Answer<bool>();

        switch (form)
        {
            case "no answer, no arguments": bridge.Call("showUserCenter"); break;
            case "no answer, arguments": bridge.Call("setLang", ["zh_CN"]); break;
            case "answer, no arguments": bridge.Call<bool>("resetLogin", answer.Receive); break;
            case "answer, arguments": bridge.Call<bool>("getPermission", answer.Receive, ["a", "b"]); break;
            default: bridge.Call<bool>("reportEvent", answer.Receive, new object?[] { 7, "x" }); break;
        }

        harness.Settle();
        Assert.Equal(calls, Describe(harness.Sdk));
    }

    [Fact]
    public void A_callback_that_sends_a_request_while_another_caller_waits_for_the_java_side_does_not_deadlock()
    {
        using var harness = new BridgeHarness();
        using var log = LogCapture.Begin();
        var bridge = Bridge(harness);
        var first = new Answer<bool>();
        var further = new Answer<bool>();
        var other = new Answer<bool>();
        var otherLogged = false;

        bridge.Call<bool>("resetLogin", (value, error) =>
        {
            // Here the answer thread holds the Java side's lock. A second caller logs its proxy
            // and then waits for that lock in "setCallback"; a bridge lock taken before the
            // proxy would be held by it now, and the request below would wait on it for ever.
            var caller = new Thread(() => bridge.Call<bool>("showProtocol", other.Receive)) { IsBackground = true };
            caller.Start();
            otherLogged = SpinWait.SpinUntil(() => log.Texts.Count(t => t.StartsWith(ProxyLine, StringComparison.Ordinal)) == 2, BridgeHarness.Patience);
            bridge.Call<bool>("getPermission", further.Receive, ["p"]);
            first.Receive(value, error);
        });

        Assert.Equal((true, null), (first.Wait().Result, first.Wait().Error));
        Assert.True(otherLogged, "the second caller never reached the Java side");
        Assert.Equal((true, null), (further.Wait().Result, further.Wait().Error));
        Assert.Equal((true, null), (other.Wait().Result, other.Wait().Error));
        harness.Settle();
        Assert.Equal(
            ["setCallback(P1)", "resetLogin(activity, P1)", "setCallback(P2)", "getPermission(activity, P2, [p])", "setCallback(P3)", "showProtocol(activity, P3)"],
            Describe(harness.Sdk));
    }

    [Fact]
    public void Many_callers_and_callbacks_that_send_further_requests_from_the_answer_thread_all_get_through()
    {
        const int Callers = 8;
        const int RequestsEach = 25;
        const int FurtherRequests = 100;
        const int Total = (Callers * RequestsEach) + FurtherRequests;
        using var harness = new BridgeHarness();
        var bridge = Bridge(harness);
        using var allAnswered = new ManualResetEventSlim();
        var answers = 0;
        var further = FurtherRequests;

        void OnAnswer(bool value, KelvoSDKError? error)
        {
            if (Interlocked.Decrement(ref further) >= 0)
            {
                bridge.Call<bool>("resetLogin", OnAnswer);
            }

            if (Interlocked.Increment(ref answers) == Total)
            {
                allAnswered.Set();
            }
        }

        using var start = new Barrier(Callers);
        var callers = Enumerable.Range(0, Callers).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < RequestsEach; i++)
            {
                bridge.Call<bool>("resetLogin", OnAnswer);
            }
        })
        { IsBackground = true }).ToList();
        callers.ForEach(t => t.Start());

        Assert.True(callers.TrueForAll(t => t.Join(BridgeHarness.Patience)), "a caller is stuck in the bridge");
        Assert.True(allAnswered.Wait(BridgeHarness.Patience), $"{Volatile.Read(ref answers)} of {Total} answers came");
        harness.Settle();

        // Requests from several threads may interleave between "setCallback" and the request,
        // but each request carries a proxy that was installed just for it, and nothing else.
        var installed = new HashSet<object?>();
        var requests = 0;
        foreach (var call in harness.Sdk.Calls)
        {
            if (call.Method == "setCallback")
            {
                Assert.True(installed.Add(Assert.Single(call.Arguments)), "a proxy was installed twice");
                continue;
            }

            Assert.Equal("resetLogin", call.Method);
            Assert.Equal(2, call.Arguments.Count);
            Assert.Contains(call.Arguments[1], installed);
            requests++;
        }

        Assert.Equal((Total, Total), (requests, installed.Count));
    }

    /// <summary>The shared bridge, made first if need be, and an empty record of calls.</summary>
    private static KelvoSDKEngineBridgeAndroid Bridge(BridgeHarness harness)
    {
        var bridge = KelvoSDKEngineBridgeAndroid.GetInstance();
        harness.Sdk.ClearCalls();
        return bridge;
    }

    /// <summary>The recorded calls, with the activity and each proxy named by the order it first appears in.</summary>
    private static List<string> Describe(EmulatedPlatformSdk sdk)
    {
        var proxies = new List<object>();
        string Name(object? argument) => argument switch
        {
            string[] texts => "[" + string.Join(", ", texts) + "]",
            object?[] values => "{" + string.Join(", ", values) + "}",
            JavaInstance instance when instance.Implements(EmulatedPlatformSdk.CallbackInterfaceName) => Proxy(instance),
            JavaInstance instance when instance == sdk.Activity => "activity",
            _ => argument?.ToString() ?? "null",
        };

        string Proxy(object proxy)
        {
            if (!proxies.Contains(proxy))
            {
                proxies.Add(proxy);
            }

            return "P" + (proxies.IndexOf(proxy) + 1);
        }

        return [.. sdk.Calls.Select(c => c.Method + "(" + string.Join(", ", c.Arguments.Select(Name)) + ")")];
    }
}
