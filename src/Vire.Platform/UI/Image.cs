using Vire.Platform.Scenes;

namespace Vire.Platform.UI;

/// <summary>A filled rectangle over the object's bounds, optionally drawn with a material.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;

    public Material? Material { get; set; }
}
