/*
 * Checks that PopUpLog writes one line for each showing of a pop-up rather than one for each
 * frame. The component watches both pop-ups of the loading screen, the tests change their state
 * between frames, and a log capture collects the result.
 */
using Vire.Platform.Logging;

namespace Vire.Desktop.Tests;

public sealed class PopUpLogTests
{
    [Fact]
    public void A_pop_up_shown_in_every_frame_is_logged_once_per_showing_and_again_for_another_message()
    {
        using var screen = new LoadingScreen();
        using var log = LogCapture.Begin();
        var config = screen.Launcher.config;
        screen.Host.Build(() => screen.Host.Scene.CreateObject("PopUpLog").AddComponent<PopUpLog>(p =>
        {
            p.QuitPop = config.quitPop;
            p.HotPopUp = config.hotPopUp;
        }));

        // Showing the same message again in each of five frames still gives a single entry.
        for (var frame = 0; frame < 5; frame++)
        {
            screen.Launcher.ShowQuitPop("NETWORK_ERROR", null);
            screen.Host.Step();
        }

        screen.Launcher.ShowQuitPop("SDK_ERROR", "maintenance");
        screen.Host.RunFrames(2);
        config.hotPopUp.Init("12.5MB", () => { });
        screen.Host.Step();
        // Pressing the button closes the pop-up and a frame passes while it is hidden, so the
        // identical Init that follows counts as a new showing and is logged again.
        config.hotPopUp.sureButton.Press();
        screen.Host.Step();
        config.hotPopUp.Init("12.5MB", () => { });
        screen.Host.Step();
        // Without a message the entry carries the text POP_TEXT.
        screen.Launcher.ShowQuitPop(null, null);
        screen.Host.Step();

        // Filtering by prefix keeps other log lines out of the comparison, while the order of the
        // entries still counts.
        Assert.Equal(
            ["Pop-up: QuitPop NETWORK_ERROR", "Pop-up: QuitPop SDK_ERROR", "Pop-up: HotPopUp HOTPOP_HOT", "Pop-up: HotPopUp HOTPOP_HOT", "Pop-up: QuitPop POP_TEXT"],
            log.Texts.Where(t => t.StartsWith(PopUpLog.Prefix, StringComparison.Ordinal)));
    }

    [Fact]
    public void Hidden_pop_ups_log_nothing()
    {
        using var screen = new LoadingScreen();
        using var log = LogCapture.Begin();
        screen.Host.Build(() => screen.Host.Scene.CreateObject("PopUpLog").AddComponent<PopUpLog>(p =>
        {
            p.QuitPop = screen.Launcher.config.quitPop;
            p.HotPopUp = screen.Launcher.config.hotPopUp;
        }));

        screen.Host.RunFrames(10);

        Assert.DoesNotContain(log.Texts, t => t.StartsWith(PopUpLog.Prefix, StringComparison.Ordinal));
    }
}
