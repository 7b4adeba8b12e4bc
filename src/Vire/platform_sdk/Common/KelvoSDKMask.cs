namespace BriskKelvoSDK.Common;

/// <summary>
/// Hides account tokens and keys in text forms meant for log lines. The mask is one fixed
/// text, so it tells nothing about the secret, not even its length.
/// </summary>
internal static class KelvoSDKMask
{
    public const string Text = "******";

    /// <summary>The mask for a non-empty value; an empty value stays empty and an absent one absent.</summary>
    public static string? Mask(string? secret) => string.IsNullOrEmpty(secret) ? secret : Text;
}
