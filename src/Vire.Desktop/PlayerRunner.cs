using Vire.Platform;
using Vire.Platform.Logging;

namespace Vire.Desktop;

/// <summary>
/// Runs the frame loop until the frame limit, a quit request, the window's close or a stop
/// signal, pacing frames to the requested rate; then saves the screenshot, if asked, and tears
/// the scene down.
/// </summary>
internal sealed class PlayerRunner(Player player, IPlayerWindow? window, FramePacer pacer, StopSignals? signals = null)
{
    /// <summary>Runs to the end. Returns the process exit code.</summary>
    public int Run(int? frameLimit, string? screenshotPath)
    {
        var loop = player.Loop;
        loop.View = window;
        while (!ShouldStop(frameLimit))
        {
            pacer.WaitForFrame();
            loop.Step();
        }

        Log.Info($"Player: stopping after {loop.Time.FrameCount} frames ({StopReason(frameLimit)})");
        var exitCode = 0;
        if (window is not null && screenshotPath is not null && !window.SaveScreenshot(loop, screenshotPath))
        {
            exitCode = 1;
        }

        loop.Enter(loop.Scene.DestroyAll);
        loop.View = null;

        // A stopped run still says it was stopped, whatever else went wrong on the way out.
        return signals?.Requested == true ? signals.ExitCode : exitCode;
    }

    private bool ShouldStop(int? frameLimit) =>
        signals?.Requested == true
        || player.Loop.Time.FrameCount >= frameLimit
        || player.Application.QuitRequested
        || window?.CloseRequested == true;

    private string StopReason(int? frameLimit) =>
        signals?.Requested == true ? "signal"
        : player.Application.QuitRequested ? "quit requested"
        : window?.CloseRequested == true ? "window closed"
        : player.Loop.Time.FrameCount >= frameLimit ? "frame limit"
        : "stopped";
}
