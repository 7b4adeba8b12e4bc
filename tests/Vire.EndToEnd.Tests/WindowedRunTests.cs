/*
 * Runs the player as a separate process and judges it from outside, by its exit code, its output
 * lines and the screenshot it saves on the way out. The first two tests load that screenshot
 * through raylib and compare chosen pixels, one for the loading screen and one for the entered
 * game. The last two give the player a display on which no window can be opened and pass the
 * result to AssertRefused. The bar constants serve both screenshot tests, since the second samples
 * the spot where the bar used to be.
 */
using Raylib_cs;

namespace Vire.EndToEnd.Tests;

/// <summary>The player in a real window, looked at through its screenshot.</summary>
[Collection(ScreenCollection.Name)]
public sealed class WindowedRunTests
{
    // Where the start-up scene puts the loading bar on the 1280×720 canvas.
    private const int BarLeft = 140;
    /// <summary>
    /// The bar spans 1000 × 18 pixels; the offsets used below step a few pixels inside or outside
    /// these edges.
    /// </summary>
    private const int BarRight = 1140;
    private const int BarTop = 600;
    private const int BarBottom = 618;

    [WindowFact]
    public void A_windowed_run_saves_a_screenshot_of_the_loading_screen_with_its_bar()
    {
        using var folder = new TemporaryFolder("vire-e2e-");
        var screenshot = folder["screen.png"];

        // Twenty frames are too few for the seven stages and the hot update's wait, so the run
        // ends on the loading screen, before the game can replace it.
        var run = PlayerProcess.Run("--frames", "20", "--screenshot", screenshot, "--data", folder["data"]);

        // The message carries both output streams, so a failed run explains itself in the test
        // report.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}\n{string.Join('\n', run.Output)}");
        Assert.Empty(run.UnexpectedErrors);
        Assert.Contains("[I] Screenshot saved to " + screenshot, run.Output);
        var image = Raylib.LoadImage(screenshot);
        try
        {
            // Checked first because the coordinates below hold for a canvas of exactly this size.
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // A point well above the bar serves as the reference, so the test needs no exact
            // background colour.
            var background = Raylib.GetImageColor(image, 640, 300);
            // The sum runs from 0 to 765, so below 150 means under 50 per channel on average.
            Assert.True(background.R + background.G + background.B < 150, $"background {background} is not dark");

            // Just outside the bar: background. Along the bar, track or handle: plainly not background.
            foreach (var x in new[] { BarLeft - 6, BarRight + 5 })
            {
                // Samples (134, 609) and (1145, 609), left and right of the bar at half its
                // height.
                AssertSame(background, Raylib.GetImageColor(image, x, (BarTop + BarBottom) / 2));
            }

            // Rows 595 and 622, above and below the bar at its middle.
            foreach (var y in new[] { BarTop - 5, BarBottom + 4 })
            {
                AssertSame(background, Raylib.GetImageColor(image, 640, y));
            }

            // Visits x = 145, 155 and so on to 1125, in rows 603, 609 and 615. A gap anywhere
            // along the bar wider than the step is therefore hit.
            for (var x = BarLeft + 5; x < BarRight - 5; x += 10)
            {
                foreach (var y in new[] { BarTop + 3, (BarTop + BarBottom) / 2, BarBottom - 3 })
                {
                    var pixel = Raylib.GetImageColor(image, x, y);
                    // Adds up the channel differences: 5 on each channel gives 15 and passes,
                    // while 5, 5 and 4 give 14 and fail.
                    var distance = Math.Abs(pixel.R - background.R) + Math.Abs(pixel.G - background.G) + Math.Abs(pixel.B - background.B);
                    Assert.True(distance >= 15, $"bar pixel ({x}, {y}) is {pixel}, too close to the background {background}");
                }
            }
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void Once_the_game_is_entered_the_window_shows_the_games_own_screen_not_the_loading_screen()
    {
        using var folder = new TemporaryFolder("vire-e2e-");
        var screenshot = folder["game.png"];
        using var player = RunningPlayer.Start("--screenshot", screenshot, "--data", folder["data"]);
        // Both lines must have appeared before the signal is sent; a run stopped earlier could end
        // on a frame without the signed-in user.
        player.WaitForLine(l => l.StartsWith("[I] Game: entered", StringComparison.Ordinal));
        player.WaitForLine(l => l == "[I] Game: signed in as Sample Player");

        // Stopped like a closed window, the run saves the frame it ends on.
        player.Signal(RunningPlayer.SigTerm);
        // The screenshot is written as the run ends, so it may be read only after the exit.
        var run = player.WaitForExit();

        // 143 is 128 + 15, the usual exit code for a run ended by SIGTERM.
        Assert.True(run.ExitCode == 143, $"exit code {run.ExitCode}: {run.Errors}\n{string.Join('\n', run.Output)}");
        Assert.Contains("[I] Screenshot saved to " + screenshot, run.Output);
        var image = Raylib.LoadImage(screenshot);
        try
        {
            // The game's own background, also where the loading bar and its texts were.
            var background = new Color(22, 58, 50, 255);
            foreach (var (x, y) in new[] { (40, 40), (640, (BarTop + BarBottom) / 2), (640, 646), (300, 690) })
            {
                AssertClose(background, Raylib.GetImageColor(image, x, y));
            }

            // Counts bright pixels instead of comparing glyphs, so small differences in text
            // rendering do not matter: over 200 of the 48,000 in the title area, over 50 of the
            // 24,000 in the user line.
            Assert.True(Bright(image, 340, 170, 600, 80) > 200, "no title drawn");
            Assert.True(Bright(image, 340, 280, 600, 40) > 50, "no signed-in user drawn");
            // Scans the single row y = 460 from x = 240 to 1039 for strong red and green with
            // little blue. A count of 30 to 50 means the marker is there at about its expected
            // width.
            var marker = Enumerable.Range(240, 800).Count(x => Raylib.GetImageColor(image, x, 460) is { R: > 200, G: > 150, B: < 120 });
            Assert.InRange(marker, 30, 50);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Pixels in the area much brighter than the game's background: drawn text.</summary>
    private static int Bright(Image image, int x, int y, int width, int height) =>
        Enumerable.Range(y, height)
            .SelectMany(row => Enumerable.Range(x, width).Select(column => Raylib.GetImageColor(image, column, row)))
            .Count(c => c.R + c.G + c.B > 400);

    /// <summary>
    /// Allows 2 steps per channel and ignores alpha: an expected 22 accepts 20 to 24.
    /// </summary>
    private static void AssertClose(Color expected, Color actual) =>
        Assert.True(
            Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2,
            $"expected {expected}, got {actual}");

    [WindowFact]
    public void A_window_system_that_turns_the_player_away_after_the_display_check_ends_the_run_with_exit_1_and_the_reason()
    {
        using var folder = new TemporaryFolder("vire-e2e-");
        using var display = new OneConnectionDisplay();

        AssertRefused(
            PlayerProcess.Run(display.Apply, "--frames", "5", "--data", folder["data"]),
            $"the window system did not start: X11: Failed to open display :{display.Number}");
        // Shows that the failure came from a refused later connection, and not from the display
        // check before it.
        Assert.True(display.Refused > 0, "the player never came back for a second connection");
    }

    [XvfbFact]
    public void A_display_without_gl_ends_the_run_with_exit_1_and_the_reason_not_a_crash()
    {
        using var folder = new TemporaryFolder("vire-e2e-");
        using var display = new NoGlDisplay();

        AssertRefused(
            PlayerProcess.Run(display.Apply, "--frames", "5", "--data", folder["data"]),
            "the window or its GL context could not be created: GLX: GLX extension not found");
    }

    /// <summary>The run ended at its start with exit 1 and one error line giving <paramref name="reason"/>, not with a signal.</summary>
    private static void AssertRefused(PlayerProcess.Result run, string reason)
    {
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}: {run.Errors}\n{string.Join('\n', run.Output)}");
        // Assert.Single fails on no match as well as on several, and returns the one line for the
        // exact comparison below.
        var error = Assert.Single(run.Output, l => l.StartsWith("[E]", StringComparison.Ordinal));
        Assert.Equal($"[E] Player: cannot open a window: {reason} (or use --headless)", error);
        // Stricter than the first test, which looks at UnexpectedErrors: here the error text must
        // be empty altogether.
        Assert.Equal(string.Empty, run.Errors);
    }

    /// <summary>
    /// Exact on the three colour channels, because both colours come from the same screenshot;
    /// alpha is ignored.
    /// </summary>
    private static void AssertSame(Color expected, Color actual) =>
        Assert.True(expected.R == actual.R && expected.G == actual.G && expected.B == actual.B, $"expected {expected}, got {actual}");
}
