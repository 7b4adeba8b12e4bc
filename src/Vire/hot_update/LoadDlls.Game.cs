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

        var content = Player.Current.Content;
        var rendererKey = HotUpdate.GetCurrentBuildTarget() + "/Low/MainRenderer";
        try
        {
            var configuration = Wait(content.LoadRenderingConfiguration(rendererKey), rendererKey);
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
            // The entry object's components are types of the game's modules.
            content.TypeResolver = Player.Current.Code.ResolveType;
            Wait(content.InstantiateAsync("Entry"), "Entry");
        }
        catch (Exception e)
        {
            Log.Error("StartGame Entry failed: " + e.Message);
        }
    }
}
