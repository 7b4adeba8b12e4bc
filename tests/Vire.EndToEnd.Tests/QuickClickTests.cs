namespace Vire.EndToEnd.Tests;

[Collection(ScreenCollection.Name)]
public sealed class QuickClickTests
{
    // The centre of the fatal-error pop-up's button on the 1280×720 canvas.
    private const float ButtonX = 640;
    private const float ButtonY = 428;

    [WindowFact]
    public void A_click_of_2_ms_on_the_fatal_pop_ups_button_quits_the_player()
    {
        using var folder = new TemporaryFolder("vire-e2e-");
        Directory.CreateDirectory(folder["package"]);
        File.WriteAllText(Path.Combine(folder["package"], "HotType"), "1");

        // Below the minimum memory the device check stops at once with the fatal pop-up. Only the
        // click ends the run: one that was lost fails on the overall limit.
        using var player = RunningPlayer.Start(
            "--device-memory", "3500", "--platform", "linux", "--package", folder["package"], "--data", folder["data"]);
        player.WaitForLine(l => l == "[I] Pop-up: QuitPop SYSTEM_ERROR");
        using (var pointer = new XTestPointer())
        {
            pointer.ClickCanvas(player.Id, ButtonX, ButtonY, pressMilliseconds: 2);
        }

        var run = player.WaitForExit();
        Assert.Equal(0, run.ExitCode);

        // Seen as it happened, through the window system's callback, not by the once-a-frame poll.
        Assert.DoesNotContain(run.Output, l => l.StartsWith("[W] Input:", StringComparison.Ordinal));
        Assert.Contains(run.Output, l => l.StartsWith("[I] Player: stopping after ", StringComparison.Ordinal) && l.EndsWith(" frames (quit requested)", StringComparison.Ordinal));
    }
}
