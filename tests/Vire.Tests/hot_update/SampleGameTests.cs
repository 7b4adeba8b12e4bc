using Vire.Platform.UI;

namespace Vire.Tests.hot_update;

/// <summary>The sample game, loaded from its signed bundle, once the code-loading stage has entered it.</summary>
[Collection("Launcher")]
public sealed class SampleGameTests
{
    [Fact]
    public void Once_entered_the_game_replaces_the_loading_screen_with_its_own_titled_screen_that_moves_each_frame()
    {
        using var rig = new LoadDllsRig();
        rig.Host.RunFrames(2);

        var scene = rig.Host.Scene;
        Assert.Single(rig.Lines, l => l == "[I] Game: entered (title = Sample Quest, app id set = no)");
        Assert.Null(scene.Find("Background"));
        Assert.Null(scene.Find("QuitPop"));
        Assert.NotNull(scene.Find("Launcher"));
        Assert.NotNull(scene.Find("Entry"));
        Assert.Equal("Sample Quest", scene.Find("Title")!.GetComponent<TextLabel>()!.Text);

        // The SDK service of the test process signs nobody in.
        Assert.Equal("Not signed in", scene.Find("User")!.GetComponent<TextLabel>()!.Text);
        Assert.Contains("[I] Game: not signed in", rig.Lines);

        var marker = scene.Find("Marker")!;
        var positions = new List<float>();
        for (var frame = 0; frame < 3; frame++)
        {
            positions.Add(marker.Bounds.X);
            rig.Host.Step();
        }

        Assert.Equal(3, positions.Distinct().Count());
    }
}
