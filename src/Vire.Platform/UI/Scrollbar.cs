using Vire.Platform.Scenes;

namespace Vire.Platform.UI;

/// <summary>
/// A scroll bar used as a progress bar: <see cref="Size"/> is the handle's length as a
/// fraction of the track (the fill), <see cref="Value"/> the handle's position.
/// </summary>
public sealed class Scrollbar : Component
{
    /// <summary>The handle's size; stored unchanged, the player clamps it when drawing.</summary>
    public float Size { get; set; }

    public float Value { get; set; }

    public Color TrackColor { get; set; } = new(30, 30, 40);

    public Color HandleColor { get; set; } = new(80, 180, 255);

    /// <summary>Material of the handle, when it is drawn with a shader.</summary>
    public Material? HandleMaterial { get; set; }
}
