using System.Numerics;

namespace Vire.Desktop.Rendering;

/// <summary>
/// Maps the fixed reference canvas onto a window of any size: one uniform scale that fits the
/// whole canvas, centred, with bars (letterbox or pillarbox) on the sides that are left over.
/// </summary>
internal readonly record struct CanvasTransform(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public static CanvasTransform Fit(float windowWidth, float windowHeight, float canvasWidth, float canvasHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            // A minimised window has no area; nothing maps anywhere useful.
            return new CanvasTransform(0, 0, 0, canvasWidth, canvasHeight);
        }

        var scale = Math.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        return new CanvasTransform(
            scale,
            (windowWidth - (canvasWidth * scale)) / 2,
            (windowHeight - (canvasHeight * scale)) / 2,
            canvasWidth,
            canvasHeight);
    }

    /// <summary>The canvas as it lies in the window, in window pixels.</summary>
    public (float X, float Y, float Width, float Height) CanvasInWindow =>
        (OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    /// <summary>
    /// The canvas point under a window point; null when the point lies on a bar outside the
    /// canvas, so clicks there reach nothing.
    /// </summary>
    public Vector2? ToCanvas(Vector2 window)
    {
        if (Scale <= 0)
        {
            return null;
        }

        var point = new Vector2((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);
        return point.X >= 0 && point.Y >= 0 && point.X < CanvasWidth && point.Y < CanvasHeight ? point : null;
    }
}
