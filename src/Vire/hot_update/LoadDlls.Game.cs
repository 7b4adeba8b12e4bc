using Vire.Platform;
using Vire.Platform.Logging;
using Vire.Platform.UI;

namespace Vire;

public sealed partial class LoadDlls
{
    private void StartGame()
    {
        // From here on the loading screen takes no input; the game's own objects do.
        var scene = Player.Current.Loop.Scene;
        var dispatcher = scene.AllObjects().Select(o => o.GetComponent<InputEventDispatcher>()).FirstOrDefault(d => d is not null);
        dispatcher?.GameObject.SetActive(false);

        var rendererKey = HotUpdate.GetCurrentBuildTarget() + "/Low/MainRenderer";
        try
        {
            var configuration = Content.LoadRenderConfiguration(rendererKey);
            var graphics = Player.Current.Graphics;
            graphics.DefaultConfiguration = configuration;
            graphics.QualityConfiguration = configuration;
        }
        catch (Exception e)
        {
            Log.Error("StartGame " + rendererKey + " failed: " + e.Message);
        }

        try
        {
            Content.Instantiate("Entry");
        }
        catch (Exception e)
        {
            Log.Error("StartGame Entry failed: " + e.Message);
        }
    }
}
