/*
 * Sends window clicks through CanvasTransform and ClickRouter to the error pop-up of a real
 * loading scene, the quit request being the visible effect of a hit.
 */
using System.Numerics;
using Vire.Desktop.Rendering;
using Vire.Platform.UI;

namespace Vire.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class ClickRouterTests
{
    /// <summary>
    /// The same window point can hit or miss depending on the window size. At 1920 by 1080, (960,
    /// 642) divided by 1.5 is (640, 428), on the button; at 1280 by 1000, (640, 428) becomes (640,
    /// 288), off it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 428, true)]
    [InlineData(1920, 1080, 960, 642, true)]
    [InlineData(1280, 1000, 541, 541, true)]
    [InlineData(1280, 1000, 640, 428, false)]
    [InlineData(1920, 1080, 640, 428, false)]
    public void A_click_on_the_error_pop_ups_button_quits_wherever_the_window_puts_it(float width, float height, float x, float y, bool quits)
    {
        using var screen = new LoadingScreen();
        screen.Launcher.ShowQuitPop(null, null);

        var point = CanvasTransform.Fit(width, height, 1280, 720).ToCanvas(new Vector2(x, y));
        var taken = point is { } p && ClickRouter.Dispatch(screen.Host.Scene, p.X, p.Y);

        Assert.Equal(quits, taken);
        Assert.Equal(quits, screen.Host.Application.QuitRequested);
    }

    [Fact]
    public void Clicks_reach_nothing_while_the_dispatcher_is_off_or_the_pop_up_hidden()
    {
        using var screen = new LoadingScreen();
        Assert.False(ClickRouter.Dispatch(screen.Host.Scene, 640, 428));

        // The pop-up is now visible, so only the disabled dispatcher can be stopping this click.
        screen.Launcher.ShowQuitPop(null, null);
        screen.Host.Scene.Find("EventSystem")!.GetComponent<InputEventDispatcher>()!.Enabled = false;
        Assert.False(ClickRouter.Dispatch(screen.Host.Scene, 640, 428));
        Assert.False(screen.Host.Application.QuitRequested);
    }
}
