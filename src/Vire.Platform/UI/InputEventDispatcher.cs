using Vire.Platform.Scenes;

namespace Vire.Platform.UI;

/// <summary>
/// Routes pointer clicks to buttons. While it is disabled (or its object inactive) clicks
/// reach nothing, which is how the loading screen hands input over to the game.
/// </summary>
public sealed class InputEventDispatcher : Component
{
    /// <summary>
    /// Presses the last-drawn active button under the point, if any. Returns whether a button
    /// took the click.
    /// </summary>
    public bool DispatchClick(float x, float y)
    {
        if (!Enabled || !GameObject.ActiveInHierarchy)
        {
            return false;
        }

        var target = GameObject.Scene.AllObjects()
            .Where(o => o.ActiveInHierarchy && o.Bounds.Contains(x, y))
            .Select(o => o.GetComponent<Button>())
            .LastOrDefault(b => b is { Enabled: true });
        target?.Press();
        return target is not null;
    }
}
