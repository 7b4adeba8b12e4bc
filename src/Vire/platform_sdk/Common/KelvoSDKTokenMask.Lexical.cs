using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace BriskKelvoSDK.Common;

public static partial class KelvoSDKTokenMask
{
    // More levels of escaping than this do not occur in practice; a hostile text cannot make
    // the search run longer than this many passes.
    private const int MaxLevels = 8;

    // The longest character reference read, "&" and ";" included: "&#x0022;", "&quot;".
    private const int MaxReferenceLength = 10;

    // What starts a quote written other than as itself, in an address or a page; in a JSON
    // string it is "\u0022" or "\u0027".
    private static readonly SearchValues<char> QuoteOrEscape = SearchValues.Create("\"'%&");

    private static readonly (string Name, char Char)[] NamedReferences = [("quot", '"'), ("apos", '\''), ("amp", '&')];

    /// <summary>
    /// Adds the spans of secret values in a text that is not JSON: the members are searched in
    /// the text as it is, then again after each level of its escapes is undone, so a member
    /// written inside a string, with escaped quotes, keys or white space, is found too. A level
    /// is undone as JSON escapes when it has any; one that has none is undone as the escapes of
    /// an address or a web page (percent escapes, character references), which wrap a text
    /// whole, so a JSON text carried in a query or a page is found as well.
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
                // Without a "%" or an "&" there is nothing of an address or a page to undo.
                if (level.AsSpan().IndexOfAny('%', '&') < 0)
                {
                    return;
                }

                next = Decode(level, ReferenceAt, out offsets);
                if (next.Length == level.Length)
                {
                    return;
                }
            }

            toText = Array.ConvertAll(offsets, i => toText[i]);
            level = next;
        }
    }

    /// <summary>Whether <paramref name="text"/> may hold a quote, as itself or under any escape the search undoes.</summary>
    private static bool MayHoldQuote(string text) =>
        text.AsSpan().IndexOfAny(QuoteOrEscape) >= 0 || text.Contains("u0022", StringComparison.Ordinal) || text.Contains("u0027", StringComparison.Ordinal);

    /// <summary>
    /// Undoes one level of JSON string escapes, leniently: an escape that is not one is kept as
    /// it stands. <paramref name="offsets"/> gives, for each character of the result, where it
    /// begins in <paramref name="raw"/>, and the length of <paramref name="raw"/> at the end.
    /// </summary>
    private static string Unescape(string raw, out int[] offsets) => Decode(raw, JsonEscapeAt, out offsets);

    /// <summary>
    /// <paramref name="raw"/> with each escape that <paramref name="escapeAt"/> reads (the
    /// character it stands for and its length, or null where none begins) replaced by its
    /// character; offsets as for <see cref="Unescape"/>.
    /// </summary>
    private static string Decode(string raw, Func<string, int, (char Char, int Length)?> escapeAt, out int[] offsets)
    {
        var text = new StringBuilder(raw.Length);
        var starts = new List<int>(raw.Length + 1);
        for (var i = 0; i < raw.Length;)
        {
            starts.Add(i);
            if (escapeAt(raw, i) is var (c, length))
            {
                text.Append(c);
                i += length;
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

    private static (char, int)? JsonEscapeAt(string raw, int i)
    {
        if (raw[i] != '\\' || i + 1 == raw.Length)
        {
            return null;
        }

        char? escaped = raw[i + 1] switch
        {
            '"' or '\\' or '/' => raw[i + 1],
            'b' => '\b',
            'f' => '\f',
            'n' => '\n',
            'r' => '\r',
            't' => '\t',
            'u' when Hex(raw, i + 2, 4) is { } code => (char)code,
            _ => null,
        };
        return escaped is { } c ? (c, raw[i + 1] == 'u' ? 6 : 2) : null;
    }

    /// <summary>
    /// A percent escape ("%22", either letter case; "+" for a space, as a form writes it) or a
    /// character reference ("&amp;quot;", "&amp;#34;", "&amp;#x22;") at <paramref name="i"/>.
    /// </summary>
    private static (char, int)? ReferenceAt(string raw, int i)
    {
        if (raw[i] == '%')
        {
            return Hex(raw, i + 1, 2) is { } code ? ((char)code, 3) : null;
        }

        if (raw[i] == '+')
        {
            return (' ', 1);
        }

        if (raw[i] != '&')
        {
            return null;
        }

        var end = raw.IndexOf(';', i + 1, Math.Min(MaxReferenceLength, raw.Length - i - 1));
        if (end < 0)
        {
            return null;
        }

        var name = raw.AsSpan(i + 1, end - i - 1);
        var length = end - i + 1;
        int? number = name switch
        {
            ['#', 'x' or 'X', .. var hex] => Hex(hex),
            ['#', .. var digits] => digits.Length > 0 && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null,
            _ => null,
        };
        if (number is { } value)
        {
            return value <= char.MaxValue ? ((char)value, length) : null;
        }

        foreach (var (named, c) in NamedReferences)
        {
            if (name.Equals(named, StringComparison.OrdinalIgnoreCase))
            {
                return (c, length);
            }
        }

        return null;
    }

    private static int? Hex(string raw, int start, int length) =>
        start + length <= raw.Length ? Hex(raw.AsSpan(start, length)) : null;

    private static int? Hex(ReadOnlySpan<char> digits) =>
        digits.Length > 0 && int.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code) ? code : null;
}
