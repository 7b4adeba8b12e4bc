/*
 * Checks the fit of a 1280 by 720 canvas into windows of other shapes, and the way back from a
 * window point to a canvas point.
 */
using System.Numerics;
using Vire.Desktop.Rendering;

namespace Vire.Desktop.Tests.Rendering;

public sealed class CanvasTransformTests
{
    /// <summary>
    /// The smaller of the two ratios wins and the spare space is halved: 1280 by 1000 gives scale 1
    /// and (1000 - 720) / 2 = 140 above.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(1280, 1000, 1, 0, 140)]
    [InlineData(2000, 720, 1, 360, 0)]
    [InlineData(640, 720, 0.5, 0, 180)]
    public void The_canvas_is_scaled_uniformly_and_centred(float width, float height, float scale, float offsetX, float offsetY)
    {
        var fit = CanvasTransform.Fit(width, height, 1280, 720);
        Assert.Equal((scale, offsetX, offsetY), (fit.Scale, fit.OffsetX, fit.OffsetY));
    }

    /// <summary>
    /// In the 2000-wide window, x 1639 maps to 1639 - 360 = 1279, the last column. An empty window
    /// maps nowhere.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 960, 540, 640f, 360f)]
    [InlineData(1280, 1000, 0, 140, 0f, 0f)]
    [InlineData(1280, 1000, 640, 100, null, null)]
    [InlineData(1280, 1000, 640, 861, null, null)]
    [InlineData(2000, 720, 300, 360, null, null)]
    [InlineData(2000, 720, 1639, 719, 1279f, 719f)]
    [InlineData(0, 0, 0, 0, null, null)]
    public void Window_points_map_to_the_canvas_and_the_bars_map_nowhere(float width, float height, float x, float y, float? canvasX, float? canvasY)
    {
        var point = CanvasTransform.Fit(width, height, 1280, 720).ToCanvas(new Vector2(x, y));
        Assert.Equal(canvasX is null ? null : new Vector2(canvasX.Value, canvasY!.Value), point);
    }
}
