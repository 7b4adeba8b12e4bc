using System.Numerics;
using Raylib_cs;
using Vire.Platform.Scenes;
using Vire.Platform.UI;
using Vire.Scenes;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;
using Widget = Vire.Platform.UI;

namespace Vire.Desktop.Rendering;

internal sealed partial class RaylibView
{
    /// <summary>Line pitch as a multiple of the font size.</summary>
    private const float LineHeight = 1.25f;

    /// <summary>What a pop-up lays over the screen behind it, so the pop-up stands out as the one thing to answer.</summary>
    private static readonly Widget.Color Dim = new(0, 0, 0, 150);

    /// <summary>Draws the scene's widgets in scene order, so later objects lie on top (pop-ups last).</summary>
    private void DrawScene(Scene scene)
    {
        foreach (var node in scene.AllObjects())
        {
            if (!node.ActiveInHierarchy)
            {
                continue;
            }

            if (IsPopUp(node))
            {
                DrawQuad(new Rect(0, 0, StartupScene.Width, StartupScene.Height), Dim, null);
            }

            foreach (var component in node.Components)
            {
                if (!component.Enabled)
                {
                    continue;
                }

                switch (component)
                {
                    case Widget.Image image:
                        DrawQuad(node.Bounds, image.Color, image.Material);
                        break;
                    case Button button:
                        DrawButton(node.Bounds, button);
                        break;
                    case Scrollbar scrollbar:
                        DrawScrollbar(node.Bounds, scrollbar);
                        break;
                    case TextLabel label:
                        DrawLabel(node.Bounds, label);
                        break;
                }
            }
        }
    }

    private void DrawButton(Rect bounds, Button button)
    {
        var color = button.Color;
        if (!button.Interactable)
        {
            color = Mix(color, new Widget.Color(128, 128, 128, color.A), 0.6f);
        }
        else if (_pointer is { } pointer && bounds.Contains(pointer.X, pointer.Y))
        {
            color = Mix(color, Widget.Color.White, 0.2f);
        }

        DrawQuad(bounds, color, null);
    }

    /// <summary>
    /// A horizontal bar: the track over the whole bounds, and the handle, as long as the size
    /// (clamped to 0..1) of the track, placed by the value (clamped to 0..1) in the space left.
    /// </summary>
    private void DrawScrollbar(Rect bounds, Scrollbar scrollbar)
    {
        DrawQuad(bounds, scrollbar.TrackColor, null);
        var size = Math.Clamp(scrollbar.Size, 0f, 1f);
        var value = Math.Clamp(scrollbar.Value, 0f, 1f);
        var width = bounds.Width * size;
        if (float.IsNaN(width) || width <= 0)
        {
            return;
        }

        var handle = new Rect(bounds.X + ((bounds.Width - width) * value), bounds.Y, width, bounds.Height);
        DrawQuad(handle, scrollbar.HandleColor, scrollbar.HandleMaterial);
    }

    private void DrawLabel(Rect bounds, TextLabel label)
    {
        if (string.IsNullOrEmpty(label.Text) || label.FontSize <= 0)
        {
            return;
        }

        var size = label.FontSize;
        var lines = TextLayout.Wrap(label.Text, bounds.Width, text => _font.Measure(text, size).X);
        var block = size + ((lines.Count - 1) * size * LineHeight);
        var y = bounds.Y + ((bounds.Height - block) / 2);
        var color = ToRaylib(label.Color);
        foreach (var line in lines)
        {
            var width = _font.Measure(line, size).X;
            var x = label.Alignment switch
            {
                TextAlignment.Center => bounds.X + ((bounds.Width - width) / 2),
                TextAlignment.Right => bounds.X + bounds.Width - width,
                _ => bounds.X,
            };
            _font.Draw(line, new Vector2(x, y), size, color);
            y += size * LineHeight;
        }
    }

    /// <summary>
    /// A filled rectangle; with a material whose shader is known, drawn through that shader
    /// with texture coordinates running 0..1 across the rectangle.
    /// </summary>
    private void DrawQuad(Rect bounds, Widget.Color color, Widget.Material? material)
    {
        var target = new RlRectangle(bounds.X, bounds.Y, bounds.Width, bounds.Height);
        if (material is not null && _shaders.Prepare(material) is { } shader)
        {
            Raylib.BeginShaderMode(shader);
            Raylib.DrawTexturePro(_white, new RlRectangle(0, 0, 1, 1), target, Vector2.Zero, 0, ToRaylib(color));
            Raylib.EndShaderMode();
            return;
        }

        Raylib.DrawRectangleRec(target, ToRaylib(color));
    }

    private static bool IsPopUp(GameObject node) => node.Components.Any(c => c is QuitPop or HotPopUp);

    private static RlColor ToRaylib(Widget.Color color) => new(color.R, color.G, color.B, color.A);

    private static Widget.Color Mix(Widget.Color from, Widget.Color to, float amount) => new(
        (byte)(from.R + ((to.R - from.R) * amount)),
        (byte)(from.G + ((to.G - from.G) * amount)),
        (byte)(from.B + ((to.B - from.B) * amount)),
        from.A);
}
