using BriskKelvoSDK.Common;
using BriskKelvoSDK.Engine;
using Vire.Platform.Logging;

namespace Vire.Tests.platform_sdk;

public sealed class KelvoSDKCallBackTests
{
    [Theory]
    [InlineData("onError", "{}")]
    [InlineData("onreturn", "{}")]
    [InlineData("onReturn", 42)]
    [InlineData("onReturn", null)]
    [InlineData("onReturn", "[1,2]")]
    [InlineData("onReturn", "{broken")]
    public void Other_methods_other_arguments_and_malformed_envelopes_are_answered_with_nothing(string method, object? argument)
    {
        var received = new List<KelvSDKJavaResult>();
        var proxy = new KelvoSDKCallBack(KelvoSDKJavaDefine.AndroidInterfaceName, received.Add);

        Assert.Null(proxy.Invoke(method, [argument]));
        Assert.Null(proxy.Invoke(method, []));
        Assert.Empty(received);
    }

    [Fact]
    public void An_envelope_reaches_the_return_action_and_a_failing_action_is_logged_not_raised()
    {
        using var log = LogCapture.Begin();
        var received = new List<KelvSDKJavaResult>();
        var proxy = new KelvoSDKCallBack(KelvoSDKJavaDefine.AndroidInterfaceName, received.Add);
        var failing = new KelvoSDKCallBack(KelvoSDKJavaDefine.AndroidInterfaceName, _ => throw new InvalidOperationException("boom"));

        Assert.Null(proxy.Invoke("onReturn", ["""{"code":200,"method":"resetLogin","content":"true"}"""]));
        Assert.Null(failing.Invoke("onReturn", ["""{"method":"resetLogin"}"""]));

        Assert.Equal(("resetLogin", "true"), (Assert.Single(received).method, received[0].content));
        Assert.StartsWith("kelvo OnReturn callback failed: method = resetLogin InvalidOperationException: boom", Assert.Single(log.TextsAt(LogLevel.Error)));
        Assert.Equal(KelvoSDKJavaDefine.AndroidInterfaceName, proxy.InterfaceName);
    }
}
