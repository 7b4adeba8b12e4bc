using System.Numerics;
using Raylib_cs;
using Vire.Platform.Logging;

namespace Vire.Desktop.Rendering;

/// <summary>
/// The committed font, rasterised once into a texture atlas holding exactly the codepoints the
/// player needs. Needs an open window (a GL context); main thread only.
/// </summary>
internal sealed class FontAtlas : IDisposable
{
    /// <summary>The font file, relative to the player's folder.</summary>
    public const string FontFile = "Fonts/NotoSansCJKsc-Regular-Subset.otf";

    /// <summary>
    /// Pixel size of the atlas glyphs. Labels are drawn from it scaled, with mipmaps for the
    /// smaller sizes, so it is chosen large enough to stay sharp on a big window.
    /// </summary>
    public const int BaseSize = 64;

    private readonly Font _font;
    private readonly bool _owned;

    private FontAtlas(Font font, bool owned, IReadOnlySet<int> codepoints)
    {
        _font = font;
        _owned = owned;
        Loaded = codepoints;
    }

    public Font Font => _font;

    /// <summary>The codepoints rasterised into the atlas.</summary>
    public IReadOnlySet<int> Loaded { get; }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FontFile);

    /// <summary>
    /// Loads the font with <paramref name="codepoints"/>. When the file is missing or unreadable
    /// the library's built-in Latin font stands in, with an error in the log.
    /// </summary>
    public static FontAtlas Load(string path, IReadOnlyCollection<int> codepoints)
    {
        int[] wanted = [.. codepoints];
        if (File.Exists(path))
        {
            var font = Raylib.LoadFontEx(path, BaseSize, wanted, wanted.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount == wanted.Length && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new FontAtlas(font, owned: true, wanted.ToHashSet());
            }

            Raylib.UnloadFont(font);
        }

        Log.Error($"Font: cannot load {path}; only Latin text will show");
        return new FontAtlas(Raylib.GetFontDefault(), owned: false, PrintableAsciiSet());
    }

    /// <summary>Size of <paramref name="text"/> drawn at <paramref name="size"/> canvas pixels.</summary>
    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(_font, text, size, Spacing(size));

    public void Draw(string text, Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(_font, text, position, size, Spacing(size), color);

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(_font);
        }
    }

    // The font's own advances already space its glyphs; the built-in font needs a little help.
    private float Spacing(float size) => _owned ? 0 : size / 10;

    private static HashSet<int> PrintableAsciiSet() => [.. Codepoints.PrintableAscii];
}
