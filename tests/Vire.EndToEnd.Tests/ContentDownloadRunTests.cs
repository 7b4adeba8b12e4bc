using Vire.Samples;

namespace Vire.EndToEnd.Tests;

/// <summary>Headless runs against a server whose content is newer than the package's, so the download pop-up shows.</summary>
public sealed class ContentDownloadRunTests
{
    [Theory]
    [InlineData("yes", "[I] Player: answering the download pop-up with Download")]
    [InlineData("no", "[I] Player: answering the download pop-up with Cancel")]
    public void The_download_answer_takes_the_pop_up_s_road_without_a_window(string answer, string answerLine)
    {
        using var folder = new TemporaryFolder();
        using var site = SampleSite.Start(folder["site"], new SampleBuildOptions
        {
            OutputDirectory = folder["site"],
            Remote = "http://127.0.0.1",
            ContentVersion = "1",
        });

        // Download goes on into the game, stopped there; Cancel quits the player by itself.
        string[] args = ["--headless", "--fps", "240", "--package", site.PackageDirectory, "--data", folder["data"], "--download-answer", answer];
        var run = answer == "yes" ? PlayerProcess.RunUntil(Until.LineAfter(answerLine, PlayerOutput.Entered), args) : PlayerProcess.Run(args);

        Assert.Equal(answer == "yes" ? RunningPlayer.StoppedExitCode : 0, run.ExitCode);
        Assert.Empty(run.UnexpectedErrors);
        var answered = run.Output.ToList().IndexOf(answerLine);
        Assert.True(answered > 0, "no answer line");
        if (answer == "yes")
        {
            Assert.Contains("[I] 下载成功", run.Output.Skip(answered));
            Assert.Single(run.Output.Skip(answered), l => l.StartsWith("[I] Game: entered", StringComparison.Ordinal));
        }
        else
        {
            Assert.DoesNotContain(run.Output, l => l.StartsWith("[I] Game: entered", StringComparison.Ordinal));
            Assert.Matches(@"^\[I\] Player: stopping after \d+ frames \(quit requested\)$", run.Output[^1]);
        }
    }
}
