namespace Vire.Platform.Logging;

/// <summary>How a value from outside (a server's answer, a downloaded file) appears in a log line.</summary>
public static class LogValue
{
    /// <summary>The most characters of a value a log line shows.</summary>
    public const int MaxChars = 256;

    /// <summary>
    /// The value as it is when it has at most <see cref="MaxChars"/> characters; else its first
    /// ones followed by "…(N chars)" with its whole length, so that a huge answer logged on every
    /// retry cannot flood the log.
    /// </summary>
    public static string Cut(string? value)
    {
        if (value is null || value.Length <= MaxChars)
        {
            return value ?? string.Empty;
        }

        // Never split a surrogate pair: half a character would break the line's encoding.
        var shown = char.IsHighSurrogate(value[MaxChars - 1]) ? MaxChars - 1 : MaxChars;
        return string.Concat(value.AsSpan(0, shown), "…(", value.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " chars)");
    }
}
