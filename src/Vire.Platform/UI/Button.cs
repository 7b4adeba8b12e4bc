using Vire.Platform.Scenes;

namespace Vire.Platform.UI;

/// <summary>A clickable area over the object's bounds.</summary>
public sealed class Button : Component
{
    public event Action? Click;

    public Color Color { get; set; } = new(70, 90, 140);

    public bool Interactable { get; set; } = true;

    /// <summary>Raises the click event, as a pointer click on the button does.</summary>
    public void Press()
    {
        if (Interactable)
        {
            Click?.Invoke();
        }
    }
}
