using Vire.Platform.Scenes;

namespace Vire.Platform.UI;

/// <summary>A line of text drawn in the object's bounds.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 24;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
