using System.Numerics;
using Raylib_cs;
using Vire.UI;

namespace Vire.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class LoadingScreenRenderingTests(WindowFixture window)
{
    private static readonly Color Background = new(18, 22, 34, 255);
    private static readonly Color Track = new(30, 30, 40, 255);

    [WindowFact]
    public void Draws_the_bar_the_texts_and_the_error_pop_up_with_its_button_over_the_dimmed_screen() => window.Run(() =>
    {
        using var screen = new LoadingScreen();
        var launcher = screen.Launcher;
        launcher.SetProgress(0.5f);
        launcher.SetProgressText(launcher.GetLocStr("HOT_TEXT"));
        launcher.SetSideText("1.0.0");
        screen.Host.RunFrames(1);

        var shot = Screenshot(screen, "loading.png");
        launcher.ShowQuitPop("NETWORK_ERROR", null);
        screen.Host.RunFrames(1);
        var popUp = Screenshot(screen, "loading-pop-up.png");
        try
        {
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            AssertColor(Background, Raylib.GetImageColor(shot, 40, 40));
            AssertColor(Track, Raylib.GetImageColor(shot, 1100, 609));
            var handle = Raylib.GetImageColor(shot, 300, 609);
            Assert.True(handle.B > 150 && handle.B > handle.R, $"handle pixel {handle}");
            Assert.True(Ink(shot, 140, 630, 1000, 32) > 200, "no text drawn in the bottom line");
            Assert.True(Ink(shot, 20, 680, 600, 24) > 20, "no text drawn in the side line");

            // Behind the pop-up the screen is dimmed to about two fifths; the pop-up itself is not.
            AssertColor(new Color(7, 9, 14, 255), Raylib.GetImageColor(popUp, 40, 40));
            AssertColor(new Color(39, 44, 62, 255), Raylib.GetImageColor(popUp, 330, 210), tolerance: 3);
            AssertColor(new Color(70, 90, 140, 255), Raylib.GetImageColor(popUp, 545, 405));
            Assert.True(Ink(popUp, 540, 400, 200, 56) > 100, "no text drawn on the button");
            Assert.True(Ink(popUp, 360, 290, 560, 80) > 200, "no text drawn in the message");
        }
        finally
        {
            Raylib.UnloadImage(shot);
            Raylib.UnloadImage(popUp);
        }
    });

    [WindowFact]
    public void The_download_pop_ups_download_button_stands_out_from_its_cancel_button() => window.Run(() =>
    {
        using var screen = new LoadingScreen();
        screen.Launcher.config.hotPopUp.Init("12.5MB", () => { });
        screen.Host.RunFrames(1);

        var shot = Screenshot(screen, "download.png");
        try
        {
            AssertColor(new Color(40, 130, 230, 255), Raylib.GetImageColor(shot, 405, 405));
            AssertColor(new Color(70, 90, 140, 255), Raylib.GetImageColor(shot, 685, 405));
            AssertColor(new Color(7, 9, 14, 255), Raylib.GetImageColor(shot, 40, 40));
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    });

    [WindowFact]
    public void The_bar_handle_is_drawn_with_the_shader_reading_FlowSpeed() => window.Run(() =>
    {
        using var screen = new LoadingScreen();
        screen.Launcher.SetProgress(1f);
        var material = screen.Launcher.config.scrollbar.HandleMaterial!;

        // Half a band apart: where one picture is brightest the other is darkest.
        material.SetVector(LauncherLoadingBar.FlowSpeedParameter, Vector4.Zero);
        var first = Screenshot(screen, "flow-a.png");
        material.SetVector(LauncherLoadingBar.FlowSpeedParameter, new Vector4(0.125f, 0, 0, 0));
        var second = Screenshot(screen, "flow-b.png");
        try
        {
            var differences = Enumerable.Range(0, 40)
                .Select(i => 150 + (i * 24))
                .Count(x => Math.Abs(Raylib.GetImageColor(first, x, 609).B - Raylib.GetImageColor(second, x, 609).B) > 20);
            Assert.True(differences > 20, $"only {differences} of 40 handle pixels changed with _FlowSpeed");
        }
        finally
        {
            Raylib.UnloadImage(first);
            Raylib.UnloadImage(second);
        }
    });

    private Image Screenshot(LoadingScreen screen, string name)
    {
        using var folder = new TemporaryFolder("vire-desktop-tests-");
        // In a folder that does not exist yet: saving makes it.
        var path = folder[Path.Combine("screens", name)];
        Assert.True(window.View.SaveScreenshot(screen.Host.Loop, path));
        return Raylib.LoadImage(path);
    }

    /// <summary>Pixels in the area far brighter than the background and the panels: drawn text.</summary>
    private static int Ink(Image image, int x, int y, int width, int height) =>
        Enumerable.Range(y, height)
            .SelectMany(row => Enumerable.Range(x, width).Select(column => Raylib.GetImageColor(image, column, row)))
            .Count(c => c.R + c.G + c.B > 250);

    private static void AssertColor(Color expected, Color actual, int tolerance = 2) =>
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");
}
