using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace BriskKelvoSDK.Common;

public static partial class KelvoSDKTokenMask
{
    // More levels of escaping than this do not occur in practice; a hostile text cannot make
    // the search run longer than this many passes.
    private const int MaxLevels = 8;

    /// <summary>
    /// Adds the spans of secret values in a text that is not JSON: the members are searched in
    /// the text as it is, then again after each level of its escapes is undone, so a member
    /// written inside a string, with escaped quotes, keys or white space, is found too.
    /// </summary>
    private static void CollectLexically(string text, List<Span> spans)
    {
        var level = text;
        var toText = Enumerable.Range(0, text.Length + 1).ToArray();
        for (var pass = 0; pass < MaxLevels; pass++)
        {
            foreach (Match match in Member.Matches(level))
            {
                var value = match.Groups["text"].Success ? match.Groups["text"] : match.Groups["bare"];
                if (value.Length > 0 && !(value.Name == "bare" && value.Value == "null"))
                {
                    spans.Add(new Span(value.Index, value.Index + value.Length).Within(toText, 0));
                }
            }

            var next = Unescape(level, out var offsets);
            if (next.Length == level.Length)
            {
                return;
            }

            toText = Array.ConvertAll(offsets, i => toText[i]);
            level = next;
        }
    }

    /// <summary>
    /// Undoes one level of JSON string escapes, leniently: an escape that is not one is kept as
    /// it stands. <paramref name="offsets"/> gives, for each character of the result, where it
    /// begins in <paramref name="raw"/>, and the length of <paramref name="raw"/> at the end.
    /// </summary>
    private static string Unescape(string raw, out int[] offsets)
    {
        var text = new StringBuilder(raw.Length);
        var starts = new List<int>(raw.Length + 1);
        for (var i = 0; i < raw.Length;)
        {
            starts.Add(i);
            if (raw[i] != '\\' || i + 1 == raw.Length)
            {
                text.Append(raw[i++]);
                continue;
            }

            var escaped = raw[i + 1] switch
            {
                '"' or '\\' or '/' => raw[i + 1],
                'b' => '\b',
                'f' => '\f',
                'n' => '\n',
                'r' => '\r',
                't' => '\t',
                'u' when i + 6 <= raw.Length && ushort.TryParse(raw.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code) => (char)code,
                _ => (char?)null,
            };
            if (escaped is { } c)
            {
                text.Append(c);
                i += raw[i + 1] == 'u' ? 6 : 2;
            }
            else
            {
                text.Append(raw[i++]);
            }
        }

        starts.Add(raw.Length);
        offsets = [.. starts];
        return text.ToString();
    }
}
