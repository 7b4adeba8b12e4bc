using System.Globalization;

namespace BriskKelvoSDK.Common;

/// <summary>
/// The answer envelope: one JSON object per answer or event from the platform SDK's Java side.
/// <c>content</c> is a JSON string whose value is the payload's own JSON text.
/// </summary>
[Serializable]
public sealed class KelvSDKJavaResult
{
    /// <summary>The code of a successful answer.</summary>
    public static readonly int RESULT_SUCCESS = 200;

    public int code;
    public string? method;
    public string? error;
    public string? content;
    public string? callback_id;
    public bool repeat;

    public KelvSDKJavaResult()
    {
    }

    /// <summary>
    /// Fills the members found in <paramref name="json"/>; missing ones keep the defaults
    /// (code 0, texts absent, repeat false) and unknown ones are ignored.
    /// </summary>
    /// <exception cref="KelvoSDKJsonException">The text is not a JSON object, or a value does not fit its member.</exception>
    public KelvSDKJavaResult(string json)
    {
        KelvoSDKJson.Populate(json, this);
    }

    /// <summary>The envelope for log lines: every text as received, with the tokens it carries masked.</summary>
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "{0}: {1}, {2}: {3}, {4}: {5} , {6}: {7}, {8}: {9}, {10}: {11}",
        "code",
        code,
        "method",
        KelvoSDKTokenMask.Mask(method),
        "error",
        KelvoSDKTokenMask.Mask(error),
        "content",
        KelvoSDKTokenMask.Mask(content),
        "callback_id",
        KelvoSDKTokenMask.Mask(callback_id),
        "repeat",
        repeat ? "True" : "False");

    /// <summary>The envelope as compact JSON, unmasked.</summary>
    public string ToJSON() => KelvoSDKJson.Write(this);
}
