namespace Vire.Platform.Logging;

/// <summary>Hides secrets (keys, application ids, service addresses) from log lines.</summary>
public static class Secret
{
    /// <summary>The text shown in place of any set secret; it says nothing about length or content.</summary>
    public const string Masked = "****";

    /// <summary>The text shown when a secret is absent or empty.</summary>
    public const string Empty = "(empty)";

    /// <summary>
    /// The form of <paramref name="value"/> fit for a log line: <see cref="Masked"/> when it is set,
    /// <see cref="Empty"/> when it is not, so a missing setting stays visible without any
    /// character of a real one showing. Any thread.
    /// </summary>
    public static string Mask(string? value) => string.IsNullOrEmpty(value) ? Empty : Masked;
}
