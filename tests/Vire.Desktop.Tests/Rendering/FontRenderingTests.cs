/*
 * Renders text into an off-screen texture through FontAtlas and reads the pixels back, which
 * catches faults that a look at the font's tables cannot. The first test draws each character
 * alone and compares it with two reference images of failure; the second draws whole lines and
 * looks for ink along them. GPU work goes through window.Run, and each test unloads the textures
 * and images it loads.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Vire.Desktop.Rendering;

namespace Vire.Desktop.Tests.Rendering;

/// <summary>
/// Draws text with the committed font off screen and looks at the pixels: each character must
/// come out as a glyph of its own, not as nothing, the font's "missing" box or the atlas's
/// stand-in for an unloaded character.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FontRenderingTests(WindowFixture window)
{
    /// <summary>
    /// A 48-pixel glyph drawn at (8, 4) fits a 64-pixel cell with some margin.
    /// </summary>
    private const int Cell = 64;
    private const float Size = 48;

    /// <summary>Not in the font: drawing it shows what a missing glyph looks like.</summary>
    private const int AbsentFromFont = 0x9F98;

    /// <summary>Not in the atlas: the library draws its stand-in instead.</summary>
    private const int AbsentFromAtlas = 0x4E00;

    [WindowFact]
    public void Every_character_of_the_text_resources_draws_as_a_glyph() => window.Run(() =>
    {
        _ = window.View;
        int[] codepoints = [.. Codepoints.ForResources(TestPaths.Resources).Append(AbsentFromFont)];
        using var font = FontAtlas.Load(TestPaths.Font, codepoints);
        var target = Raylib.LoadRenderTexture(Cell, Cell);
        try
        {
            var missingGlyph = Draw(font, target, AbsentFromFont);
            var standIn = Draw(font, target, AbsentFromAtlas);
            var wrong = new List<string>();
            var seen = new Dictionary<string, int>();
            // White space is skipped because it is rightly blank.
            foreach (var codepoint in codepoints.Where(c => c != AbsentFromFont && !Rune.IsWhiteSpace(new Rune(c))))
            {
                var pixels = Draw(font, target, codepoint);
                var name = $"U+{codepoint:X4} '{char.ConvertFromUtf32(codepoint)}'";
                // Fewer than 8 lit pixels out of 4096 counts as nothing drawn.
                if (pixels.Count(p => p) < 8)
                {
                    wrong.Add(name + " is blank");
                }
                else if (Differs(pixels, missingGlyph) < 8 || (codepoint != '?' && Differs(pixels, standIn) < 8))
                {
                    wrong.Add(name + " draws as a box or stand-in");
                }
                else if (codepoint > 0x7F && seen.TryGetValue(Key(pixels), out var twin))
                {
                    // Only characters beyond ASCII are checked for twins, and only a
                    // pixel-for-pixel match counts.
                    wrong.Add($"{name} draws like U+{twin:X4}");
                }

                seen.TryAdd(Key(pixels), codepoint);
            }

            Assert.True(wrong.Count == 0, string.Join("; ", wrong));
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    });

    [WindowFact]
    public void A_chinese_and_a_latin_line_both_leave_ink_along_their_whole_width() => window.Run(() =>
    {
        _ = window.View;
        const string chinese = "正在检查资源更新……";
        const string latin = "Checking for updates...";
        // The atlas gets just the characters of these two lines and the rest of ASCII, not the
        // whole resource set.
        using var font = FontAtlas.Load(TestPaths.Font, [.. Codepoints.PrintableAscii, .. Codepoints.Of(chinese)]);
        var target = Raylib.LoadRenderTexture(640, 96);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            font.Draw(chinese, new Vector2(10, 0), 32, Color.White);
            font.Draw(latin, new Vector2(10, 48), 32, Color.White);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            // Render textures are stored bottom row first, so the image is flipped to make y count
            // from the top, as the line positions below expect.
            Raylib.ImageFlipVertical(ref image);
            try
            {
                foreach (var (line, top) in new[] { (chinese, 0), (latin, 48) })
                {
                    var width = (int)font.Measure(line, 32).X;
                    // The upper bound keeps a line that starts at x 10 inside the 640-pixel
                    // texture.
                    Assert.InRange(width, 200, 600);

                    // Ink in each tenth of the line: no run of blank or missing characters.
                    for (var part = 0; part < 10; part++)
                    {
                        // Multiplying before dividing spreads the rounding: for a width of 405,
                        // part 3 starts at 10 + 121 = 131 and is 40 pixels wide.
                        var x0 = 10 + (part * width / 10);
                        // Reading 44 rows stays within the 48-pixel spacing, so ink from one line
                        // is not counted for the other. White on black makes the red channel
                        // enough.
                        var ink = Enumerable.Range(x0, width / 10)
                            .SelectMany(x => Enumerable.Range(top, 44).Select(y => Raylib.GetImageColor(image, x, y).R))
                            .Count(v => v > 128);
                        Assert.True(ink > 5, $"no ink in part {part} of \"{line}\"");
                    }
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    });

    private static bool[] Draw(FontAtlas font, RenderTexture2D target, int codepoint)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        font.Draw(char.ConvertFromUtf32(codepoint), new Vector2(8, 4), Size, Color.White);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Pixels go row by row, so index 65 is x 1, y 1. The image is not flipped, which does
            // no harm because results are only compared with each other.
            return [.. Enumerable.Range(0, Cell * Cell).Select(i => Raylib.GetImageColor(image, i % Cell, i / Cell).R > 128)];
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static int Differs(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);

    /// <summary>
    /// A string compares by content, whereas a bool array used as a dictionary key would compare by
    /// reference and never find a twin.
    /// </summary>
    private static string Key(bool[] pixels) => string.Concat(pixels.Select(p => p ? '1' : '0'));
}
