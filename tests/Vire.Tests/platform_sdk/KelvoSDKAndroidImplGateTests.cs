using BriskKelvoSDK.Common;
using BriskKelvoSDK.Entity;
using Vire.Platform.Logging;

namespace Vire.Tests.platform_sdk;

/// <summary>What each operation does before a successful initialisation.</summary>
[Collection("Launcher")]
public sealed class KelvoSDKAndroidImplGateTests
{
    private const string NotOk = "init is not ok...";

    public enum Refusal
    {
        /// <summary>The callback gets the -1 error at once, then the line is written.</summary>
        CallbackThenLine,

        /// <summary>Only the line; no callback.</summary>
        LineOnly,

        /// <summary>Nothing at all.</summary>
        Silent,
    }

    public static TheoryData<string, Refusal> Operations => new()
    {
        { "Login", Refusal.CallbackThenLine },
        { "GetUserInfo", Refusal.CallbackThenLine },
        { "ShowProtocol", Refusal.CallbackThenLine },
        { "ResetLogin", Refusal.CallbackThenLine },
        { "GetPermission", Refusal.CallbackThenLine },
        { "ShowUserCenter", Refusal.LineOnly },
        { "ClearUserCache", Refusal.LineOnly },
        { "UnbindAll", Refusal.LineOnly },
        { "ReportEvent", Refusal.LineOnly },
        { "ReportEventWithoutReport", Refusal.LineOnly },
        { "ReportGetCommonParams", Refusal.LineOnly },
        { "ConfigSetLang", Refusal.Silent },
        { "Deinit", Refusal.Silent },
        { "ConfigSetServerId", Refusal.Silent },
        { "ConfigSetUserId", Refusal.Silent },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Before_initialisation_operations_are_refused_as_the_gate_says(string operation, Refusal refusal)
    {
        using var harness = new BridgeHarness();
        harness.NotInitialised();
        using var log = LogCapture.Begin();
        var calls = new List<(object? Result, KelvoSDKError? Error, int LinesBefore)>();
        void Record(object? result, KelvoSDKError? error) => calls.Add((result, error, log.Texts.Count));

        harness.Host.Build(() => Invoke(operation, Record));
        harness.Settle();

        Assert.Empty(harness.Sdk.Calls);
        switch (refusal)
        {
            case Refusal.CallbackThenLine:
                var (result, error, linesBefore) = Assert.Single(calls);
                Assert.True(result is null or false);
                Assert.Equal((-1, NotOk), (error!.ErrorCode, error.ErrorMessage));
                Assert.Equal(0, linesBefore);
                Assert.Equal([NotOk], log.Texts);
                break;
            case Refusal.LineOnly:
                Assert.Empty(calls);
                Assert.Equal([NotOk], log.Texts);
                break;
            default:
                Assert.Empty(calls);
                Assert.Empty(log.Texts);
                break;
        }
    }

    [Fact]
    public void Init_with_a_null_record_does_nothing_and_keeps_the_flag()
    {
        using var harness = new BridgeHarness();
        harness.Initialised();
        using var log = LogCapture.Begin();
        var called = false;

        harness.Host.Build(() => BridgeHarness.Impl.Init(null, (_, _) => called = true));
        harness.Host.RunFrames(3);
        harness.Settle();

        Assert.False(called);
        Assert.Empty(harness.Sdk.Calls);
        Assert.Empty(log.Texts);
        var login = new Answer<SDKUser>();
        BridgeHarness.Impl.Login(false, login.Receive);
        Assert.Null(login.Wait().Error);
    }

    [Fact]
    public void A_failed_second_init_clears_an_earlier_success()
    {
        using var harness = new BridgeHarness();
        harness.Initialised();

        var (conf, error) = harness.Init(Vire.Platform.PlatformSdk.EmulatedSdkAnswer.Failure(503, "maintenance"));

        Assert.Null(conf);
        Assert.Equal((503, "maintenance"), (error!.ErrorCode, error.ErrorMessage));
        var login = new Answer<SDKUser>();
        BridgeHarness.Impl.Login(false, login.Receive);
        Assert.True(login.Arrived);
        Assert.Equal(-1, login.Wait().Error!.ErrorCode);
        Assert.Empty(harness.Sdk.Requests);
    }

    private static void Invoke(string operation, Action<object?, KelvoSDKError?> record)
    {
        var impl = BridgeHarness.Impl;
        switch (operation)
        {
            case "Login": impl.Login(true, (u, e) => record(u, e)); break;
            case "GetUserInfo": impl.GetUserInfo((u, e) => record(u, e)); break;
            case "ShowProtocol": impl.ShowProtocol((v, e) => record(v, e)); break;
            case "ResetLogin": impl.ResetLogin((v, e) => record(v, e)); break;
            case "GetPermission": impl.GetPermission(["android.permission.RECORD_AUDIO"], (v, e) => record(v, e)); break;
            case "ShowUserCenter": impl.ShowUserCenter(); break;
            case "ClearUserCache": impl.ClearUserCache(); break;
            case "UnbindAll": impl.UnbindAll(); break;
            case "ReportEvent": impl.ReportEvent(new SDKReportParam { event_name = "e" }, (v, e) => record(v, e)); break;
            case "ReportEventWithoutReport": impl.ReportEvent(null, (v, e) => record(v, e)); break;
            case "ReportGetCommonParams": impl.ReportGetCommonParams((p, e) => record(p, e)); break;
            case "ConfigSetLang": impl.ConfigSetLang("en"); break;
            case "Deinit": impl.Deinit(); break;
            case "ConfigSetServerId": impl.ConfigSetServerId("s1"); break;
            case "ConfigSetUserId": impl.ConfigSetUserId("u1"); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }
}
