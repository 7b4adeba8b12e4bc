using System.Text;

namespace Vire.Desktop.Rendering;

/// <summary>
/// Breaks a label's text into lines that fit its width: Latin words break at spaces, CJK text
/// between any two characters, and closing punctuation stays with the character before it.
/// A word wider than the whole line is split where it must be.
/// </summary>
internal static class TextLayout
{
    private const string ClosingPunctuation = "，。、；：？！…）》」』】〕〉”’,.;:?!)]}%";

    /// <param name="measure">Width of a piece of text at the label's size.</param>
    public static IReadOnlyList<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            WrapParagraph(paragraph, maxWidth, measure, lines);
        }

        return lines;
    }

    private static void WrapParagraph(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var line = new StringBuilder();
        foreach (var unit in Units(paragraph))
        {
            if (line.Length > 0 && measure((line + unit).TrimEnd()) > maxWidth)
            {
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
            }

            line.Append(line.Length == 0 ? unit.TrimStart() : unit);
            while (line.Length > 1 && measure(line.ToString().TrimEnd()) > maxWidth)
            {
                var fit = LongestFittingPrefix(line.ToString(), maxWidth, measure);
                lines.Add(line.ToString(0, fit));
                line.Remove(0, fit);
            }
        }

        lines.Add(line.ToString().TrimEnd());
    }

    /// <summary>The pieces a line may break between, each with the spaces that follow it.</summary>
    private static IEnumerable<string> Units(string paragraph)
    {
        var unit = new StringBuilder();
        var runes = paragraph.EnumerateRunes().ToArray();
        for (var i = 0; i < runes.Length; i++)
        {
            var rune = runes[i];
            unit.Append(rune.ToString());
            var next = i + 1 < runes.Length ? runes[i + 1] : (Rune?)null;
            if (next is null)
            {
                break;
            }

            var nextValue = next.Value;
            var breakAfter = Rune.IsWhiteSpace(rune)
                ? !Rune.IsWhiteSpace(nextValue)
                : !Rune.IsWhiteSpace(nextValue) && (IsCjk(rune) || IsCjk(nextValue));
            if (breakAfter && !ClosingPunctuation.Contains(nextValue.ToString(), StringComparison.Ordinal))
            {
                yield return unit.ToString();
                unit.Clear();
            }
        }

        if (unit.Length > 0)
        {
            yield return unit.ToString();
        }
    }

    private static int LongestFittingPrefix(string text, float maxWidth, Func<string, float> measure)
    {
        var fit = char.IsSurrogate(text[0]) && text.Length > 1 ? 2 : 1;
        for (var length = fit + 1; length < text.Length; length++)
        {
            if (char.IsLowSurrogate(text[length]))
            {
                continue;
            }

            if (measure(text[..length]) > maxWidth)
            {
                break;
            }

            fit = length;
        }

        return fit;
    }

    private static bool IsCjk(Rune rune) => rune.Value is
        (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or
        (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);
}
