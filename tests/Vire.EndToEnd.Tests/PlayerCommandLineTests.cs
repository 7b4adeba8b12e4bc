/*
 * Starts the built player as a separate process and judges it from outside: by its exit code, its
 * console lines and the files it leaves in a temporary folder. Runs that end by themselves go
 * through PlayerProcess.Run and are expected to exit with 0, 1 or 2. Runs that must first reach
 * some point wait for a console line, are then stopped, and must exit with
 * RunningPlayer.StoppedExitCode. FullPackage supplies a minimal package to tests that need no
 * sample content, while runs without --package use the sample built under the data folder.
 * LogFileLines strips the times from a log file so that it can be compared with the console.
 */
using System.Text.RegularExpressions;

namespace Vire.EndToEnd.Tests;

public sealed partial class PlayerCommandLineTests
{
    /// <summary>The line the sample tester's command writes each time it runs.</summary>
    private const string CommandTestCalled = "[I] TestPage1.CommandTest()";

    [Fact]
    public void Test_commands_from_standard_input_reach_the_sample_tester()
    {
        using var data = new TemporaryFolder("vire-e2e-");

        // The two input lines are expected to give two tester lines, so the run goes on until the
        // second has been printed; waiting for one could stop the player before it had read the
        // other command.
        var run = PlayerProcess.RunUntil(Until.Lines(CommandTestCalled, 2), _ => { }, "TP1 CT 5 hi\nTP1 OTHER\n", "--headless", "--commands", "--data", data.Path);

        Assert.Equal(RunningPlayer.StoppedExitCode, run.ExitCode);
        // Matched by prefix because the tester's line goes on with its arguments after the
        // constant's text.
        var calls = run.Output.Where(l => l.StartsWith(CommandTestCalled, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, calls.Length);
        Assert.Contains("hi", calls[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_of_60_frames_exits_0_logs_no_error_and_writes_the_log_file()
    {
        using var data = new TemporaryFolder("vire-e2e-");

        var run = PlayerProcess.Run("--headless", "--frames", "60", "--data", data.Path);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(string.Empty, run.Errors);
        // Every console line must be a tagged log line, so stray output such as a bare stack trace
        // line fails here.
        Assert.All(run.Output, line => Assert.Matches(LogLine(), line));
        Assert.Empty(run.UnexpectedErrors);
        Assert.Contains("[I] Player: stopping after 60 frames (frame limit)", run.Output);
        // Compares whole sequences, so a line missing, added or out of order in either place
        // fails. The file's lines lose their leading time first, since the console shows none.
        Assert.Equal(run.Output, LogFileLines(data["player.log"]));
    }

    [Fact]
    public void Two_runs_on_one_data_folder_leave_both_logs_each_line_with_its_local_time()
    {
        using var data = new TemporaryFolder("vire-e2e-");

        var package = FullPackage(data["package"]);
        // The frame limits differ, 3 here and 4 in the next run, so that the last lines show which
        // run each log belongs to.
        var first = PlayerProcess.Run("--headless", "--frames", "3", "--fps", "0", "--platform", "linux", "--package", package, "--data", data.Path);
        var second = PlayerProcess.Run("--headless", "--frames", "4", "--fps", "0", "--platform", "linux", "--package", package, "--data", data.Path);

        // Read only after both runs: the first run's log is looked for under player.1.log, because
        // by then player.log holds the second run's.
        Assert.Equal(first.Output, LogFileLines(data["player.1.log"]));
        Assert.Equal(second.Output, LogFileLines(data["player.log"]));
        Assert.Contains("[I] Player: stopping after 3 frames (frame limit)", first.Output);
        Assert.Contains("[I] Player: stopping after 4 frames (frame limit)", second.Output);
    }

    [Fact]
    public void Files_of_the_data_folder_that_link_outside_it_are_replaced_not_written_through()
    {
        using var folder = new TemporaryFolder("vire-e2e-");
        var outsideLog = folder.File("outside.log", "not the player's\n");
        var outsideProfile = folder.File("outside.jitprofile", "not the player's\n");
        var data = folder.Folder("data");
        // Both links are made before the start, under names the player itself writes to. Writing
        // through them would change the outside files, whose text is compared after the run.
        File.CreateSymbolicLink(Path.Combine(data, "player.log"), outsideLog);
        File.CreateSymbolicLink(Path.Combine(data, "startup.jitprofile"), outsideProfile);
        // A folder takes the name under which an earlier log is kept, so the old player.log cannot
        // simply be moved there; the run must still exit 0 and write its own log.
        Directory.CreateDirectory(Path.Combine(data, "player.1.log"));

        var run = PlayerProcess.Run("--headless", "--frames", "3", "--fps", "0", "--platform", "linux", "--package", FullPackage(folder["package"]), "--data", data);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("not the player's\n", File.ReadAllText(outsideLog));
        Assert.Equal("not the player's\n", File.ReadAllText(outsideProfile));
        // LinkTarget is null only for an entry that is not a link, so player.log must now be a
        // file of its own; the next check shows that it holds this run's lines.
        Assert.Null(new FileInfo(Path.Combine(data, "player.log")).LinkTarget);
        Assert.Equal(run.Output, LogFileLines(Path.Combine(data, "player.log")));
    }

    [Fact]
    public void A_run_that_ends_on_the_network_error_pop_up_says_so_once_in_its_log()
    {
        using var data = new TemporaryFolder("vire-e2e-");
        // Run only for its side effect: with no --package given, it leaves the sample package
        // under sample-site in the data folder. Its result is not looked at.
        PlayerProcess.Run("--headless", "--frames", "1", "--data", data.Path);

        // The package built on the first run, pointed at a server that is not there.
        var package = Path.Combine(data.Path, "sample-site", "package");
        // Must come after the first run, which creates the folder, and before the second start,
        // which reads the address from it. Nothing is expected to listen on that local port, so
        // downloads fail.
        File.WriteAllText(Path.Combine(package, "Remote"), "http://127.0.0.1:9");
        // Input is redirected because the commands are sent while the player runs, and the fresh
        // "offline" data folder keeps the first run's files out of this one.
        using var player = RunningPlayer.Start(PlayerProcess.StartInfo(["--headless", "--commands", "--package", package, "--data", data["offline"]], redirectInput: true));
        // The commands go out only after the pop-up has been seen, so their lines can only come
        // from frames that ran behind it.
        player.WaitForLine(l => l == PlayerOutput.NetworkError);

        // The pop-up stays up while frames go on; test commands, one a frame, show they did.
        player.Send("TP1 CT 1 after");
        player.Send("TP1 CT 2 after");
        player.Send("TP1 CT 3 after");
        var run = player.StopWhen(Until.Lines(CommandTestCalled, 3));

        Assert.Equal(RunningPlayer.StoppedExitCode, run.ExitCode);
        // Compares the list of all pop-up lines with a single entry, so a repeat of this pop-up
        // and any other pop-up both fail.
        Assert.Equal([PlayerOutput.NetworkError], run.Output.Where(l => l.Contains("Pop-up:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Under_a_decimal_comma_locale_a_float_command_argument_with_a_point_reaches_the_float_overload()
    {
        using var data = new TemporaryFolder("vire-e2e-");

        var run = PlayerProcess.RunUntil(
            Until.Line(CommandTestCalled),
            e => e["LC_ALL"] = "de_DE.UTF-8",
            "TP1 CT 1.5 x\n",
            "--headless", "--commands", "--platform", "linux", "--package", FullPackage(data["package"]), "--data", data.Path);

        Assert.Equal(RunningPlayer.StoppedExitCode, run.ExitCode);
        // The start and the end of the line are checked apart, leaving out the character between 1
        // and 5: the value may be printed as 1.5 or, under this locale, as 1,5.
        Assert.Contains(run.Output, l => l.StartsWith("[I] TestPage1.CommandTest(), testFloat: 1", StringComparison.Ordinal) && l.EndsWith("5, testString: x", StringComparison.Ordinal));
    }

    [Fact]
    public void A_headless_run_loads_the_signed_sample_code_and_enters_the_game()
    {
        using var data = new TemporaryFolder("vire-e2e-");

        var run = PlayerProcess.RunUntil(Until.Line("[I] Game: signed in as "), "--headless", "--fps", "240", "--data", data.Path);

        Assert.Equal(RunningPlayer.StoppedExitCode, run.ExitCode);
        var loaded = run.Output.Where(l => l.StartsWith("[I] Load ", StringComparison.Ordinal) && l.EndsWith(".dll Done", StringComparison.Ordinal));
        // The comparison keeps order, so the four libraries must be loaded in exactly this
        // sequence, each once.
        Assert.Equal(["[I] Load Protocol.dll Done", "[I] Load Core.dll Done", "[I] Load Engine.dll Done", "[I] Load Game.dll Done"], loaded);
        Assert.Single(run.Output, l => l == "[I] Game: entered (title = Sample Quest, app id set = yes)");
        Assert.Contains("[I] Game: signed in as Sample Player", run.Output);
        Assert.DoesNotContain(run.Output, l => l.StartsWith("[E] TryLoadDlls Error", StringComparison.Ordinal));
        // Leaves out the missing version file lines that a new data folder gives on its first
        // start; any other [E] line fails.
        Assert.Empty(run.UnexpectedErrors);
    }

    [Fact]
    public void The_platform_folders_and_device_overrides_reach_the_player()
    {
        using var folder = new TemporaryFolder("vire-e2e-");
        FullPackage(folder["package"]);

        var run = PlayerProcess.Run(
            "--headless", "--frames", "1", "--fps", "0", "--platform", "linux", "--package", folder["package"], "--data", folder["data"],
            "--device-memory", "2048", "--device-cpus", "2", "--shader-level", "35");

        Assert.Equal(0, run.ExitCode);
        // Only the first two lines are compared, so the platform and device lines must come before
        // anything else is logged.
        Assert.Equal(
            [
                $"[I] Player: platform Linux, package {folder["package"]}, data {folder["data"]}, headless",
                "[I] Player: device memory 2048 MB, 2 processors, shader level 35",
            ],
            run.Output.Take(2));
        Assert.True(File.Exists(Path.Combine(folder["data"], "player.log")));
    }

    [Theory]
    [InlineData(2, "vire: unknown option '--fast'", "--fast")]
    [InlineData(2, "vire: --frames needs a whole number of at least 1, not 'x'", "--headless", "--frames", "x")]
    [InlineData(2, "vire: --platform must be android or linux, not 'ios'", "--platform", "ios")]
    public void A_bad_command_line_exits_2_with_the_fault_on_standard_error(int exitCode, string message, params string[] args)
    {
        var run = PlayerProcess.Run(args);

        Assert.Equal(exitCode, run.ExitCode);
        // Nothing may reach standard output: the fault and the pointer to the help go to standard
        // error alone.
        Assert.Empty(run.Output);
        Assert.StartsWith(message + Environment.NewLine + "Run 'vire --help'", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// In the "missing" case nothing is created at the path; in the "file" case a plain file stands
    /// there. Both must be refused, but with different wording.
    /// </summary>
    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("file", "is not a folder")]
    public void A_package_folder_that_is_not_there_ends_the_start_with_exit_1_naming_it(string kind, string fault)
    {
        using var folder = new TemporaryFolder("vire-e2e-");
        var package = folder["package"];
        if (kind == "file")
        {
            File.WriteAllText(package, "not a folder");
        }

        // The 600 frames are only a backstop: a player that wrongly went on would stop at that
        // limit and exit 0, failing the check for 1 instead of running until the time limit.
        var run = PlayerProcess.Run("--headless", "--frames", "600", "--fps", "0", "--package", package, "--data", folder["data"]);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal([$"[E] Player: the package folder {package} {fault}"], run.Output);
        Assert.Contains($"[E] Player: the package folder {package} {fault}", File.ReadAllText(Path.Combine(folder["data"], "player.log")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The hint is expected only where the inner package folder itself holds HotType. In the last
    /// case that folder exists without the file, so no suggestion may be made. The {0} stands for
    /// the given folder: for /tmp/a the hint ends in "did you mean /tmp/a/package?".
    /// </summary>
    [Theory]
    [InlineData("an empty folder", new string[0], "")]
    [InlineData("the sample's own files", new[] { "settings.json" }, "")]
    [InlineData("a build's output", new[] { "package/HotType", "server/CodeVersion.spec" }, "; did you mean {0}/package?")]
    [InlineData("a folder beside an empty package folder", new[] { "package/settings.json" }, "")]
    public void A_folder_that_holds_no_package_ends_the_start_with_exit_1_saying_what_is_missing(string kind, string[] files, string hint)
    {
        using var folder = new TemporaryFolder("vire-e2e-");
        var given = folder["given"];
        Directory.CreateDirectory(given);
        foreach (var file in files)
        {
            // Names such as package/HotType need their parent folder first; for a plain name this
            // is the given folder, which already exists, and the call does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(given, file))!);
            File.WriteAllText(Path.Combine(given, file), "2");
        }

        var run = PlayerProcess.Run("--headless", "--frames", "600", "--fps", "0", "--package", given, "--data", folder["data"]);

        var line = $"[E] Player: the package folder {given} holds no package (it has no \"HotType\" file)" + string.Format(System.Globalization.CultureInfo.InvariantCulture, hint, given);
        // Uses a condition with a message rather than an equality check so that a failure names
        // the case.
        Assert.True(run.ExitCode == 1, kind + " exits " + run.ExitCode);
        Assert.Equal([line], run.Output);
        Assert.Contains(line, File.ReadAllText(Path.Combine(folder["data"], "player.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void The_root_of_a_build_is_refused_naming_the_package_folder_in_it()
    {
        using var folder = new TemporaryFolder("vire-e2e-");
        // Uses the real sample builder, so the hint is checked against the layout a build produces
        // and not just against hand-made files.
        var layout = Vire.Samples.SamplePackage.Build(new Vire.Samples.SampleBuildOptions { OutputDirectory = folder["out"], Remote = "http://127.0.0.1:9" });

        var run = PlayerProcess.Run("--headless", "--frames", "600", "--fps", "0", "--package", folder["out"], "--data", folder["data"]);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal([$"[E] Player: the package folder {folder["out"]} holds no package (it has no \"HotType\" file); did you mean {layout.PackageDirectory}?"], run.Output);
    }

    [Fact]
    public void An_sdk_script_without_end_ends_the_start_with_exit_1_and_one_line()
    {
        using var data = new TemporaryFolder("vire-e2e-");

        // /dev/zero yields bytes without end, so a player that read the script to its end before
        // checking its size would never get past this step.
        var run = PlayerProcess.Run("--headless", "--frames", "600", "--fps", "0", "--package", FullPackage(data["package"]), "--data", data["data"], "--sdk-script", "/dev/zero");

        Assert.Equal(1, run.ExitCode);
        Assert.Equal(["[E] Player: The SDK script \"/dev/zero\" is larger than 4 MiB, the most a script may hold"], run.Output.Where(l => l.StartsWith("[E]", StringComparison.Ordinal)));
        Assert.Equal(string.Empty, run.Errors);
    }

    [Fact]
    public void Without_a_display_a_windowed_run_exits_1_saying_why()
    {
        using var data = new TemporaryFolder("vire-e2e-");

        // DISPLAY is removed from the child's environment only, and --headless is left out so that
        // the player tries to open a window.
        var run = PlayerProcess.Run(e => e.Remove("DISPLAY"), "--frames", "5", "--data", data.Path);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("[E] Player: cannot open a window: DISPLAY is not set (run under a desktop session or xvfb-run -a, or use --headless)", run.Output);
    }

    [Fact]
    public void A_sample_signing_key_that_cannot_be_read_exits_1_saying_why()
    {
        using var data = new TemporaryFolder("vire-e2e-");
        Directory.CreateDirectory(data["sample-site"]);
        // The unusable key is put in place before the first start, where the player's sample build
        // looks for it; without --package that build is part of the start.
        File.WriteAllText(Path.Combine(data["sample-site"], "codesign.key"), "not a key");

        var run = PlayerProcess.Run("--headless", "--frames", "1", "--data", data.Path);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(run.Output, l => l.StartsWith("[E] Player: cannot prepare the sample package: The code-signing key ", StringComparison.Ordinal));
        Assert.Equal(string.Empty, run.Errors);
    }

    [Fact]
    public void Help_describes_the_options_and_exits_0()
    {
        var run = PlayerProcess.Run("--help");

        Assert.Equal(0, run.ExitCode);
        var help = string.Join('\n', run.Output);
        foreach (var option in new[] { "--headless", "--frames N", "--fps N", "--screenshot FILE", "--platform android|linux", "--package DIR", "--data DIR", "--device-memory MB", "--device-cpus N", "--shader-level N", "--download-answer yes|no" })
        {
            Assert.Contains(option, help, StringComparison.Ordinal);
        }
    }

    /// <summary>A package of the full kind and nothing else, at <paramref name="folder"/>: the start-up skips every update step.</summary>
    private static string FullPackage(string folder)
    {
        Directory.CreateDirectory(folder);
        // The value 1 marks the package as the full kind, and the file's presence is what makes
        // the folder count as a package at all.
        File.WriteAllText(Path.Combine(folder, "HotType"), "1");
        return folder;
    }

    /// <summary>The log file's lines as the console shows them: each without its leading local time.</summary>
    private static string[] LogFileLines(string path)
    {
        var lines = File.ReadAllLines(path);
        // Checked before the cut below, which relies on each line having the full time prefix; a
        // shorter line would make the slice throw instead of failing with a clear message.
        Assert.All(lines, l => Assert.Matches(FileLine(), l));
        // The prefix is 24 characters: 10 for the date, a space, 12 for the time with
        // milliseconds, and a space. What is left starts at the [I], [W] or [E] tag, as on the
        // console.
        return [.. lines.Select(l => l[24..])];
    }

    [GeneratedRegex(@"^\[[IWE]\] \S")]
    private static partial Regex LogLine();

    /// <summary>
    /// Checks the shape of the time only, not whether its digits form a real date or match the
    /// clock.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[[IWE]\] ")]
    private static partial Regex FileLine();
}
