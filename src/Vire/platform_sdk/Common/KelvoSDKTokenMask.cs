using System.Text.RegularExpressions;

namespace BriskKelvoSDK.Common;

/// <summary>
/// Hides the values of "acc_token" and "briskToken" in JSON texts meant for log lines: in the
/// JSON itself and in JSON carried inside a JSON string (an envelope's content), where every
/// quote is escaped. A set value becomes <see cref="KelvoSDKMask.Text"/>; empty and null stay
/// as they are. Everything else is left as received.
/// </summary>
internal static partial class KelvoSDKTokenMask
{
    public static string? Mask(string? json)
    {
        if (string.IsNullOrEmpty(json) || (!json.Contains("acc_token", StringComparison.Ordinal) && !json.Contains("briskToken", StringComparison.Ordinal)))
        {
            return json;
        }

        var plain = Plain().Replace(json, m => Hide(m, string.Empty));
        return Escaped().Replace(plain, m => Hide(m, "\\"));
    }

    private static string Hide(Match match, string escape)
    {
        var value = match.Groups[2].Value;
        var isEmpty = value == escape + "\"" + escape + "\"" || value == "null";
        return isEmpty ? match.Value : match.Groups[1].Value + escape + "\"" + KelvoSDKMask.Text + escape + "\"";
    }

    // Group 1: the key and colon; group 2: a string value (escapes included) or a bare scalar.
    [GeneratedRegex("""("(?:acc_token|briskToken)"\s*:\s*)("(?:[^"\\]|\\.)*"|[^\s,}\]"\\]+)""")]
    private static partial Regex Plain();

    // The same inside a JSON string: quotes appear as \" and the value's own escapes doubled
    // (an escaped slash, \/, may have its slash escaped once more, as Android's writer does).
    [GeneratedRegex("""(\\"(?:acc_token|briskToken)\\"\s*:\s*)(\\"(?:\\\\\\\\|\\\\\\"|\\\\\\/|\\\\[^"\\]|\\u[0-9a-fA-F]{4}|\\/|[^"\\])*\\"|[^\s,}\]"\\]+)""")]
    private static partial Regex Escaped();
}
