/*
 * Drives the component that answers the download pop-up, adding it while the pop-up is hidden and
 * only then showing the pop-up, so that a press can come only from noticing the change.
 */
namespace Vire.Desktop.Tests;

public sealed class DownloadPopUpAnswerTests
{
    [Theory]
    [InlineData(true, "confirmed", false)]
    [InlineData(false, "", true)]
    public void The_answer_presses_its_button_in_the_first_frame_the_pop_up_shows(bool download, string confirmed, bool quit)
    {
        using var screen = new LoadingScreen();
        var host = screen.Host;
        var popUp = screen.Launcher.config.hotPopUp;
        var seen = new List<string>();
        host.Build(() => host.Scene.CreateObject("Answer").AddComponent<DownloadPopUpAnswer>(a => (a.PopUp, a.Download) = (popUp, download)));
        host.RunFrames(3);
        Assert.Empty(seen);

        host.Build(() => popUp.Init("12MB", () => seen.Add("confirmed")));
        host.RunFrames(3);

        // Concatenating catches repeats, since a second press would give "confirmedconfirmed".
        // Refusing requests a quit and leaves the pop-up open, while confirming closes it.
        Assert.Equal(confirmed, string.Concat(seen));
        Assert.Equal(quit, host.Application.QuitRequested);
        Assert.Equal(quit, popUp.GameObject.ActiveSelf);
    }
}
