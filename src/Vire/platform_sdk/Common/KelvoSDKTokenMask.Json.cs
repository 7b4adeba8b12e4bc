using System.Text;
using System.Text.Json;

namespace BriskKelvoSDK.Common;

public static partial class KelvoSDKTokenMask
{
    /// <summary>
    /// Parses <paramref name="text"/> as one JSON value and adds the spans of the secret values
    /// in it and in JSON carried by its strings; false, adding nothing, when it is not JSON.
    /// </summary>
    private static bool CollectFromJson(string text, List<Span> spans)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        var charAt = CharOffsets(text, utf8.Length);
        var found = new List<Span>();
        var reader = new Utf8JsonReader(utf8);
        try
        {
            var secret = false;
            while (reader.Read())
            {
                var start = (int)reader.TokenStartIndex;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        secret = IsSecretKey(reader.GetString()!);
                        continue;
                    case JsonTokenType.String:
                        // The span between the quotes, still escaped as the text has it.
                        var value = new Span(charAt[start + 1], charAt[start + 1 + reader.ValueSpan.Length]);
                        if (!secret)
                        {
                            CollectInString(text, value, found);
                        }
                        else if (value.End > value.Start)
                        {
                            found.Add(value);
                        }

                        break;
                    case JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False when secret:
                        found.Add(new Span(charAt[start], charAt[start + reader.ValueSpan.Length]));
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray when secret:
                        reader.Skip();
                        found.Add(new Span(charAt[start], charAt[(int)reader.BytesConsumed]));
                        break;
                }

                secret = false;
            }
        }
        catch (JsonException)
        {
            return false;
        }

        spans.AddRange(found);
        return true;
    }

    /// <summary>Looks into the text a JSON string holds, which may be JSON or carry members of its own.</summary>
    private static void CollectInString(string text, Span value, List<Span> spans)
    {
        var raw = text[value.Start..value.End];
        var decoded = Unescape(raw, out var offsets);
        var inner = new List<Span>();
        Collect(decoded, inner);
        spans.AddRange(inner.Select(span => span.Within(offsets, value.Start)));
    }

    /// <summary>For each UTF-8 byte of <paramref name="text"/> the index of the character it encodes, and the length at the end.</summary>
    private static int[] CharOffsets(string text, int byteCount)
    {
        var offsets = new int[byteCount + 1];
        var b = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);

            // A lone surrogate is encoded as the three bytes of the replacement character.
            var width = pair ? 4 : c < 0x80 ? 1 : c < 0x800 ? 2 : 3;
            offsets.AsSpan(b, width).Fill(i);
            b += width;
            if (pair)
            {
                i++;
            }
        }

        offsets[b] = text.Length;
        return offsets;
    }
}
