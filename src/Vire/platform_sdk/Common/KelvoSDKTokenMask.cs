using System.Text.RegularExpressions;
using BriskKelvoSDK.Entity;

namespace BriskKelvoSDK.Common;

/// <summary>
/// Hides the account tokens in texts from the platform SDK before they reach a log line: every
/// line that shows such a text (an answer, an event, an error message handed on, also by the
/// game's code) goes through <see cref="Mask"/>. The tokens are found by what the text means: a
/// JSON text is parsed, and JSON carried inside any of its strings (an envelope's content, a
/// notice's eventData) is parsed in turn, whatever escapes spell its quotes and keys; a text that
/// is not JSON is searched member by member, keys in double or single quotes, through every level
/// of escaping: JSON's, and the percent escapes and character references of an address or a page.
/// Keys match without regard to letter case, as the record reader matches them. Only the values of
/// the secret keys are replaced, by <see cref="KelvoSDKMask.Text"/>; everything else is shown
/// exactly as received, and an empty or null value stays as it is. Any thread.
/// </summary>
public static partial class KelvoSDKTokenMask
{
    /// <summary>The members whose values never show in a log line, wherever they travel.</summary>
    private static readonly string[] SecretKeys = [nameof(SDKUser.acc_token), nameof(SDKUser.briskToken)];

    // For texts that are not JSON: a secret key in double or single quotes, white space, a colon,
    // white space and the value, a string in either quotes (which may be cut off at the end of the
    // text) or a bare scalar. Declared after the keys it is built from, since static fields start
    // in textual order.
    private static readonly Regex Member = new(
        $$"""
        (?<quote>["'])(?:{{string.Join('|', SecretKeys.Select(Regex.Escape))}})\k<quote>\s*:\s*(?:"(?<text>(?:[^"\\]|\\[\s\S]|\\\z)*)"?|'(?<text>(?:[^'\\]|\\[\s\S]|\\\z)*)'?|(?<bare>[^\s,:}\]"']+))
        """,
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.ExplicitCapture | RegexOptions.Compiled);

    /// <summary>The text with the value of every secret key masked; none stays none.</summary>
    public static string? Mask(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }

        var spans = new List<Span>();
        Collect(text, spans);
        return spans.Count == 0 ? text : Replace(text, spans);
    }

    private static bool IsSecretKey(string name) =>
        Array.Exists(SecretKeys, key => string.Equals(key, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Adds the spans of <paramref name="text"/> that hold secret values.</summary>
    private static void Collect(string text, List<Span> spans)
    {
        // Both rules need a quoted key.
        if (!MayHoldQuote(text))
        {
            return;
        }

        if (!CollectFromJson(text, spans))
        {
            CollectLexically(text, spans);
        }
    }

    private static string Replace(string text, List<Span> spans)
    {
        // Spans found at two levels of escaping may overlap; the mask covers their union once.
        spans.Sort((a, b) => a.Start.CompareTo(b.Start));
        var shown = new System.Text.StringBuilder(text.Length);
        var next = 0;
        for (var i = 0; i < spans.Count; i++)
        {
            var (start, end) = (spans[i].Start, spans[i].End);
            while (i + 1 < spans.Count && spans[i + 1].Start < end)
            {
                end = Math.Max(end, spans[++i].End);
            }

            shown.Append(text, next, start - next).Append(KelvoSDKMask.Text);
            next = end;
        }

        return shown.Append(text, next, text.Length - next).ToString();
    }

    /// <summary>A range of a text, from <see cref="Start"/> up to but not including <see cref="End"/>.</summary>
    private readonly record struct Span(int Start, int End)
    {
        public Span Within(int[] offsets, int origin) => new(origin + offsets[Start], origin + offsets[End]);
    }
}
