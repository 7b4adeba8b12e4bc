/*
 * Checks the device test that opens the launcher's pipeline, by setting the fake device's figures
 * and running ten frames. A passing device lets both stages finish; a failing one shows the error
 * pop-up and holds the launcher at CheckSystem.
 */
using static Vire.Tests.launcher.ServiceStageHarness;

namespace Vire.Tests.launcher;

[Collection("Launcher")]
public sealed class CheckSystemTests
{
    /// <summary>
    /// Rows sit on the limits: memory must exceed 3500, while 4 processors and shader level 40 are
    /// just enough.
    /// </summary>
    [Theory]
    [InlineData(3500, 4, 40, false)]
    [InlineData(3501, 4, 40, true)]
    [InlineData(3584, 4, 39, false)]
    [InlineData(3584, 3, 40, false)]
    [InlineData(0, 0, 0, false)]
    [InlineData(16384, 16, 50, true)]
    public void The_device_passes_only_above_every_minimum(int memoryMb, int processors, int shaderLevel, bool passes)
    {
        using var dead = SwitchServer.DeadHost();
        using var harness = Start([typeof(CheckSystem), typeof(SteamInitializer)], dead.Host);
        var device = harness.Host.Player.Device;
        // Set after Start but before the first frame, in time for the check.
        device.SystemMemorySize = memoryMb;
        device.ProcessorCount = processors;
        device.GraphicsShaderLevel = shaderLevel;

        harness.Host.RunFrames(10);

        var check = Assert.IsType<CheckSystem>(harness.Launcher.StageInstances[0]);
        Assert.Equal(passes, check.checkPass);
        Assert.Equal(Checking, harness.Config.bottomText.Text);
        Assert.Equal(!passes, harness.Config.quitPop.GameObject.ActiveSelf);
        if (passes)
        {
            Assert.True(harness.Finished(2));
        }
        else
        {
            Assert.Equal(SystemError, harness.Config.quitPop.popTitle.Text);
            // A single instance proves that the following stage was never created.
            Assert.Same(check, Assert.Single(harness.Launcher.StageInstances));
            Assert.Same(check, harness.Launcher.CurrentStage);
        }
    }
}
