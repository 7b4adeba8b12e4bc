using BriskKelvoSDK;
using BriskKelvoSDK.Common;
using BriskKelvoSDK.Entity;
using BriskKelvoSDK.Event;
using Vire.Platform.Logging;

namespace Vire.Tests.platform_sdk;

/// <summary>
/// The registry is one per process; each test uses names no other test leaves listeners under
/// and removes what it registered.
/// </summary>
[Collection("Launcher")]
public sealed class KelvoSDKEventManagerTests
{
    [Theory]
    [InlineData("switchAccountEvent", false, "event listener null: switchAccountEvent")]
    [InlineData("", true, "event name null or empty: ")]
    [InlineData(null, true, "event name null or empty: ")]
    [InlineData("setLang", true, "event name not exists: setLang")]
    [InlineData("SwitchAccountEvent", true, "event name not exists: SwitchAccountEvent")]
    public void Registering_an_absent_listener_or_an_unknown_name_is_refused_with_one_line(string? name, bool withListener, string line)
    {
        using var log = LogCapture.Begin();

        KelvoSDKEventManager.RegisterEvent(name, withListener ? (_, _) => { } : null);

        Assert.Equal([line], log.TextsAt(LogLevel.Error));
        Assert.False(name == "setLang" && KelvoSDKEventManager.isEventExist(name));
    }

    [Fact]
    public void A_listener_registered_twice_runs_twice_and_each_removal_takes_one_until_the_entry_is_empty()
    {
        var runs = 0;
        Action<ISDKClass?, KelvoSDKError?> listener = (_, _) => Interlocked.Increment(ref runs);
        var notice = new SDKNotice { eventName = "childForbiddenEvent" };
        KelvoSDKEventManager.RegisterEvent("childForbiddenEvent", listener);
        KelvoSDKEventManager.RegisterEvent("childForbiddenEvent", listener);

        Assert.True(KelvoSDKEventManager.sendEvent("childForbiddenEvent", notice));
        Assert.Equal(2, runs);

        KelvoSDKEventManager.RemoveEvent("childForbiddenEvent", (_, _) => { });
        KelvoSDKEventManager.RemoveEvent("childForbiddenEvent", listener);
        Assert.True(KelvoSDKEventManager.sendEvent("childForbiddenEvent", notice));
        Assert.Equal(3, runs);

        KelvoSDKEventManager.RemoveEvent("childForbiddenEvent", listener);
        using var log = LogCapture.Begin();
        DemoLines(() =>
        {
            Assert.True(KelvoSDKEventManager.isEventExist("childForbiddenEvent"));
            Assert.False(KelvoSDKEventManager.sendEvent("childForbiddenEvent", notice));
            Assert.False(KelvoSDKEventManager.sendEvent("", notice));
        });

        Assert.Equal(3, runs);
        Assert.Equal(
            [
                "kelvo isEventExist ===== truechildForbiddenEvent",
                "kelvo sendEvent ===== event = childForbiddenEvent javaData = " + notice,
                "event listener missing: childForbiddenEvent",
            ],
            log.Texts);
    }

    [Fact]
    public void Request_names_take_listeners_too_and_a_yes_no_payload_reaches_them_as_absent()
    {
        var received = new List<(ISDKClass? Payload, KelvoSDKError? Error)>();
        Action<ISDKClass?, KelvoSDKError?> listener = (p, e) => received.Add((p, e));
        KelvoSDKEventManager.RegisterEvent("unbindAll", listener);
        try
        {
            Assert.True(KelvoSDKEventManager.sendEvent("unbindAll", true));
            Assert.Equal([(null, null)], received);
        }
        finally
        {
            KelvoSDKEventManager.RemoveEvent("unbindAll", listener);
        }
    }

    [Fact]
    public void A_listener_may_register_another_which_runs_from_the_next_delivery_and_a_failing_one_stops_no_other()
    {
        var journal = new List<string>();
        Action<ISDKClass?, KelvoSDKError?> late = (_, _) => journal.Add("late");
        Action<ISDKClass?, KelvoSDKError?> failing = (_, _) => throw new InvalidOperationException("listener broke");
        Action<ISDKClass?, KelvoSDKError?> first = (_, _) =>
        {
            journal.Add("first");

            // From another thread, so a registry lock still held here would block for good.
            BridgeHarness.Await(Task.Run(() =>
            {
                KelvoSDKEventManager.RegisterEvent("agreePrivilige", late);
                return true;
            }));
        };
        KelvoSDKEventManager.RegisterEvent("agreePrivilige", first);
        KelvoSDKEventManager.RegisterEvent("agreePrivilige", failing);
        using var log = LogCapture.Begin();
        try
        {
            var delivery = Task.Run(() => KelvoSDKEventManager.sendEvent("agreePrivilige", null));
            Assert.True(BridgeHarness.Await(delivery));
            KelvoSDKEventManager.RemoveEvent("agreePrivilige", first);
            KelvoSDKEventManager.sendEvent("agreePrivilige", null);
        }
        finally
        {
            KelvoSDKEventManager.RemoveEvent("agreePrivilige", first);
            KelvoSDKEventManager.RemoveEvent("agreePrivilige", failing);
            KelvoSDKEventManager.RemoveEvent("agreePrivilige", late);
        }

        Assert.Equal(["first", "late"], journal);
        Assert.Equal(2, log.TextsAt(LogLevel.Error).Count(t => t.Contains("listener broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void Registering_removing_and_sending_from_many_threads_loses_nothing()
    {
        var runs = 0;
        var listeners = Enumerable.Range(0, 8).Select(_ => new Action<ISDKClass?, KelvoSDKError?>((_, _) => Interlocked.Increment(ref runs))).ToArray();
        using var start = new Barrier(listeners.Length + 1);
        var workers = listeners.Select(listener => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < 200; i++)
            {
                KelvoSDKEventManager.RegisterEvent("switchAccount", listener);
                KelvoSDKEventManager.sendEvent("switchAccount", null);
                KelvoSDKEventManager.RemoveEvent("switchAccount", listener);
            }

            KelvoSDKEventManager.RegisterEvent("switchAccount", listener);
        })).ToList();
        workers.ForEach(w => w.Start());
        start.SignalAndWait();
        workers.ForEach(w => w.Join());

        Volatile.Write(ref runs, 0);
        Assert.True(KelvoSDKEventManager.sendEvent("switchAccount", null));
        Assert.Equal(listeners.Length, runs);
        foreach (var listener in listeners)
        {
            KelvoSDKEventManager.RemoveEvent("switchAccount", listener);
        }

        Assert.False(KelvoSDKEventManager.sendEvent("switchAccount", null));
    }

    private static void DemoLines(Action action)
    {
        SDKLogger.Config(true, false);
        try
        {
            action();
        }
        finally
        {
            SDKLogger.Config(false, false);
        }
    }
}
