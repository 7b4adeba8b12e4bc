/*
 * Pins down the player's command line through PlayerOptions.TryParse, which returns false with a
 * message on bad input and otherwise fills an options object. The tests go from the defaults
 * through both spellings of a value and the exact error texts to the help, which is compared with
 * the option list itself.
 */
using Vire.Platform.App;

namespace Vire.Desktop.Tests;

public sealed class PlayerOptionsTests
{
    [Fact]
    public void Without_arguments_the_player_opens_a_window_at_60_fps_as_android_and_runs_until_told_to_stop()
    {
        // An empty command line is valid. The nullable options stay null when not given, which
        // keeps "not set" apart from any number or path.
        Assert.True(PlayerOptions.TryParse([], out var options, out _));
        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Equal(60, options.Fps);
        Assert.Equal(RuntimePlatform.Android, options.Platform);
        Assert.Null(options.ScreenshotPath);
        Assert.Null(options.DeviceMemoryMb);
        Assert.Null(options.PackageDirectory);
        Assert.False(options.Commands);
        Assert.EndsWith("vire", options.ResolvedDataDirectory, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // The two arrays must describe the same settings, because one expected tuple serves both.
        // The 0 for --fps also shows that zero is accepted there.
        string[] spaced =
        [
            "--headless", "--frames", "60", "--fps", "0", "--platform", "Linux", "--package", "p", "--data", "w",
            "--device-memory", "2048", "--device-cpus", "2", "--shader-level", "35",
        ];
        string[] joined =
        [
            "--headless", "--frames=60", "--fps=0", "--platform=Linux", "--package=p", "--data=w",
            "--device-memory=2048", "--device-cpus=2", "--shader-level=35",
        ];
        foreach (var args in new[] { spaced, joined })
        {
            // The parser's error is passed as the assertion message, so a failure says which
            // argument was refused.
            Assert.True(PlayerOptions.TryParse(args, out var o, out var error), error);
            Assert.Equal(
                (true, 60, 0, RuntimePlatform.Linux, "p", "w", 2048, 2, 35),
                (o.Headless, o.Frames, o.Fps, o.Platform, o.PackageDirectory, o.DataDirectory, o.DeviceMemoryMb, o.DeviceCpus, o.ShaderLevel));
        }

        // A repeated option takes its last value, so 7 replaces 5, and the .png ending is matched
        // without regard to case.
        Assert.True(PlayerOptions.TryParse(["--screenshot", "out/shot.PNG", "--frames", "5", "--frames", "7"], out var windowed, out _));
        Assert.Equal(("out/shot.PNG", 7), (windowed.ScreenshotPath, windowed.Frames));
    }

    /// <summary>
    /// The expected value comes first because the params array must be last. The bare null row
    /// gives no arguments and expects a null answer, and "NO" shows that case is ignored.
    /// </summary>
    [Theory]
    [InlineData(true, "--download-answer", "yes")]
    [InlineData(false, "--download-answer=NO")]
    [InlineData(null)]
    public void The_download_answer_is_yes_no_or_left_to_the_player(bool? answer, params string[] args)
    {
        Assert.True(PlayerOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal(answer, options.DownloadAnswer);
    }

    /// <summary>
    /// Messages are compared whole, so rewording one in the parser means changing its row here. A
    /// number too large for an int, such as 99999999999, gets the same message as text that is no
    /// number. A missing value and an empty one (--data=) are told apart, and the last row is a
    /// conflict between two options that are each valid alone.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--download-answer must be yes or no, not 'maybe'", "--download-answer", "maybe")]
    [InlineData("unknown option 'frames'", "frames", "60")]
    [InlineData("--frames needs a value (N)", "--frames")]
    [InlineData("--frames needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not 'ten'", "--frames", "ten")]
    [InlineData("--fps needs a whole number of at least 0, not '-1'", "--fps", "-1")]
    [InlineData("--fps needs a whole number of at least 0, not '1.5'", "--fps=1.5")]
    [InlineData("--device-cpus needs a whole number of at least 1, not '0'", "--device-cpus", "0")]
    [InlineData("--device-memory needs a whole number of at least 0, not '99999999999'", "--device-memory", "99999999999")]
    [InlineData("--platform must be android or linux, not 'ios'", "--platform", "ios")]
    [InlineData("--screenshot needs a file name ending in .png, not 'shot.jpg'", "--screenshot", "shot.jpg")]
    [InlineData("--data needs a non-empty value", "--data=")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--screenshot needs a window; it cannot be used with --headless", "--headless", "--screenshot", "a.png")]
    public void A_bad_command_line_is_refused_with_a_message_naming_the_fault(string message, params string[] args)
    {
        Assert.False(PlayerOptions.TryParse(args, out _, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void Help_lists_every_option_with_its_value()
    {
        // Asking for help counts as a successful parse; the caller has to look at ShowHelp.
        Assert.True(PlayerOptions.TryParse(["-h"], out var options, out _));
        Assert.True(options.ShowHelp);
        // Going through PlayerOptions.All makes an option added there fail this test until the
        // help text names it. Flags have no ValueName and are looked up by name alone.
        foreach (var option in PlayerOptions.All)
        {
            Assert.Contains(option.ValueName is null ? option.Name : option.Name + " " + option.ValueName, PlayerOptions.HelpText, StringComparison.Ordinal);
        }
    }
}
