/*
 * Checks how the loading bar writes elapsed time into its material's flow vector, and that a bar
 * with no material runs on without creating one. Both tests build the bar in a headless player and
 * step whole frames.
 */
using Vire.Platform.Testing;
using Vire.Platform.UI;
using Vire.UI;

namespace Vire.Tests.launcher;

public sealed class LauncherLoadingBarTests
{
    [Fact]
    public void The_flow_parameter_follows_the_time_the_bar_has_existed()
    {
        using var host = new HeadlessHost(frameSeconds: 0.25);
        var material = new Material("flow");
        host.Build(() => host.Scene.CreateObject("Bar").AddComponent<LauncherLoadingBar>(b => b.material = material));

        // The first frame has no previous frame, so it adds nothing: eight frames of 0.25 s follow.
        host.RunFrames(9);

        // Eight counted frames of 0.25 s make 2 s; the expected X of -0.1 is therefore -0.05 per
        // second, with the other components left at zero.
        var flow = material.GetVector(LauncherLoadingBar.FlowSpeedParameter);
        Assert.Equal(-0.1f, flow.X, 6);
        Assert.Equal((0f, 0f, 0f), (flow.Y, flow.Z, flow.W));
    }

    [Fact]
    public void Without_a_material_nothing_changes()
    {
        using var host = new HeadlessHost();
        LauncherLoadingBar bar = null!;
        host.Build(() => bar = host.Scene.CreateObject("Bar").AddComponent<LauncherLoadingBar>());

        host.RunFrames(30);

        Assert.Null(bar.material);
    }
}
