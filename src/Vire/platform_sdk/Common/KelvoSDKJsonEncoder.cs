using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace BriskKelvoSDK.Common;

/// <summary>
/// The bridge's JSON escaping: only what JSON itself requires and what the relaxed encoder
/// escapes in the Basic Multilingual Plane. Letters and symbols beyond it (such as "𠮷" and
/// "😀"), which the framework's encoders always write as escaped surrogate pairs, are written
/// as they are; unassigned and private-use code points there stay escaped, as the relaxed
/// encoder escapes them in the Basic Multilingual Plane.
/// </summary>
internal sealed class KelvoSDKJsonEncoder : JavaScriptEncoder
{
    private static readonly JavaScriptEncoder Relaxed = UnsafeRelaxedJsonEscaping;

    private KelvoSDKJsonEncoder()
    {
    }

    public static KelvoSDKJsonEncoder Instance { get; } = new();

    public override int MaxOutputCharactersPerInputCharacter => Relaxed.MaxOutputCharactersPerInputCharacter;

    public override bool WillEncode(int unicodeScalar)
    {
        if (unicodeScalar <= char.MaxValue)
        {
            return Relaxed.WillEncode(unicodeScalar);
        }

        return !Rune.IsValid(unicodeScalar) || Rune.GetUnicodeCategory(new Rune(unicodeScalar)) is
            UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse;
    }

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        var chars = new ReadOnlySpan<char>(text, textLength);
        for (var i = 0; i < chars.Length;)
        {
            // A lone surrogate is not a character; the writer decides what becomes of it.
            if (Rune.DecodeFromUtf16(chars[i..], out var rune, out var used) != OperationStatus.Done || WillEncode(rune.Value))
            {
                return i;
            }

            i += used;
        }

        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten) =>
        Relaxed.TryEncodeUnicodeScalar(unicodeScalar, buffer, bufferLength, out numberOfCharactersWritten);
}
