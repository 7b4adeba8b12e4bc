/*
 * Checks that the process-wide SDK service can be published once: the first object stays, and
 * later attempts return false and change nothing. The slot is static and survives from test to
 * test, so the test works whether or not it was filled before.
 */
using BriskKelvoSDK.Entity;

namespace Vire.Tests.launcher;

[Collection("Launcher")]
public class SDKCenterInstanceTests
{
    [Fact]
    public void The_first_published_service_stays()
    {
        var before = SDKCenter.instance;
        var first = new StandIn();

        // The result depends on earlier tests in the process: true if the slot was empty, false if
        // a service is already there.
        Assert.Equal(before is null, SDKCenter.Publish(first));
        var published = SDKCenter.instance;
        Assert.NotNull(published);

        Assert.False(SDKCenter.Publish(new StandIn()));
        Assert.Same(published, SDKCenter.instance);
    }

    /// <summary>
    /// Does nothing and answers empty; the test needs only the identity of the object.
    /// </summary>
    private sealed class StandIn : ISDKCenter
    {
        public bool UseSDKLogin => true;

        public string AppId => string.Empty;

        public Task<SDKCommonParam?> GetLoginReportParams() => Task.FromResult<SDKCommonParam?>(null);

        public void ReportEvent(string eventName, Dictionary<string, object> param)
        {
        }

        public void OpenUserCenter()
        {
        }

        public Task<(SDKUser? User, string Error)> SDKLogin() => Task.FromResult<(SDKUser?, string)>((null, string.Empty));

        public void RegisterAccountSwitch(Action cb)
        {
        }

        public void UnRegisterAccountSwitch()
        {
        }
    }
}
