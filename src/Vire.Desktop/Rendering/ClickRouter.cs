using Vire.Platform.Scenes;
using Vire.Platform.UI;

namespace Vire.Desktop.Rendering;

/// <summary>Hands a pointer click on the canvas to the scene's input dispatchers.</summary>
internal static class ClickRouter
{
    /// <summary>
    /// Offers the click to each enabled dispatcher of the scene in scene order until one
    /// presses a button. Returns whether a button took it.
    /// </summary>
    public static bool Dispatch(Scene scene, float canvasX, float canvasY)
    {
        var dispatchers = scene.AllObjects()
            .Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.Components.OfType<InputEventDispatcher>())
            .Where(d => d.Enabled)
            .ToArray();
        return dispatchers.Any(d => d.DispatchClick(canvasX, canvasY));
    }
}
