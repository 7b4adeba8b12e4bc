/*
 * Pairs a check on a setting's text with the words that describe it. LauncherSettings.Get runs
 * Fits on the stored value and, when it fails, logs Description and returns the empty text. The
 * static factories build the forms, which hold no changing state; both host forms rest on
 * IsAuthority, and the certificate form on IsPemCertificate.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Vire;

/// <summary>The form a setting's value must have, with the words an error line uses for it.</summary>
internal sealed class SettingForm
{
    private const string Https = "https://";
    private const string Http = "http://";

    // Characters that would carry an authority over into a path, query, fragment or user part.
    private static readonly char[] BeyondAuthority = ['/', '?', '#', '@', '\\'];

    private readonly Func<string, bool> _fits;

    private SettingForm(string description, Func<string, bool> fits)
    {
        Description = description;
        _fits = fits;
    }

    /// <summary>
    /// Completes the log phrase "is not ...", so it has to read as a noun phrase.
    /// </summary>
    public string Description { get; }

    public bool Fits(string value) => _fits(value);

    public static SettingForm HttpsUrlWithPath(string path) => new(
        "an https address whose path is \"" + path + "\"",
        value => value.StartsWith(Https, StringComparison.OrdinalIgnoreCase)
            && !value.Any(char.IsWhiteSpace)
            && Uri.TryCreate(value, UriKind.Absolute, out var uri)
            && uri.Host.Length > 0
            && uri.UserInfo.Length == 0
            && uri.PathAndQuery == path
            && uri.Fragment.Length == 0);

    public static SettingForm HttpsBaseUrl() => new(
        "an https base address (scheme and host, no path)",
        value => value.StartsWith(Https, StringComparison.OrdinalIgnoreCase) && IsAuthority(value[Https.Length..]));

    public static SettingForm HttpHost() => new(
        "a host name or address, with an optional port",
        IsAuthority);

    public static SettingForm LowerHex(int digits) => new(
        digits + " lower-case hexadecimal digits",
        value => value.Length == digits && value.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f')));

    /// <summary>
    /// 36 is 32 hexadecimal digits plus four hyphens. The length test also refuses surrounding
    /// white space, which the parser would trim.
    /// </summary>
    public static SettingForm Guid() => new(
        "a GUID text of 36 characters",
        value => value.Length == 36 && System.Guid.TryParseExact(value, "D", out _));

    /// <summary>
    /// The length is tested first, so the slice cannot run past the end. With prefix "ab-" and
    /// length 4, "ab-x9k2" fits with its 7 characters.
    /// </summary>
    public static SettingForm KeyAfter(string prefix, int keyLength) => new(
        "\"" + prefix + "\" followed by " + keyLength + " lower-case letters and digits",
        value => value.Length == prefix.Length + keyLength
            && value.StartsWith(prefix, StringComparison.Ordinal)
            && value[prefix.Length..].All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'z')));

    public static SettingForm Digits(int digits) => new(
        digits + " decimal digits",
        value => value.Length == digits && value.All(char.IsAsciiDigit));

    /// <summary>
    /// The length counts line breaks too, so changing the line endings of the text makes it fail.
    /// </summary>
    public static SettingForm PemCertificate(int length) => new(
        "an X.509 certificate in PEM text form of " + length + " characters",
        value => value.Length == length && IsPemCertificate(value));

    // The whole text is one PEM block labelled CERTIFICATE whose content reads as X.509.
    private static bool IsPemCertificate(string value)
    {
        // TryFind accepts text around the block, so both sides must be blank; this also refuses a
        // second certificate after the first.
        if (!PemEncoding.TryFind(value, out var fields)
            || value.AsSpan(fields.Label) is not "CERTIFICATE"
            || !value.AsSpan(0, fields.Location.Start.Value).IsWhiteSpace()
            || !value.AsSpan(fields.Location.End.Value).IsWhiteSpace())
        {
            return false;
        }

        var der = new byte[fields.DecodedDataLength];
        if (!Convert.TryFromBase64Chars(value.AsSpan(fields.Base64Data), der, out var written))
        {
            return false;
        }

        // Loading only proves that the bytes parse as a certificate; dates, issuer and trust are
        // not checked.
        try
        {
            using var certificate = X509CertificateLoader.LoadCertificate(der.AsSpan(0, written));
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>
    /// Builds a trial address around the value and expects nothing but "/" as its path, so "h:8080"
    /// fits and port 99999 fails. The character test comes first because "u@h" or "h#x" would still
    /// give the path "/".
    /// </summary>
    private static bool IsAuthority(string value) =>
        value.Length > 0
        && value.IndexOfAny(BeyondAuthority) < 0
        && !value.Any(char.IsWhiteSpace)
        && Uri.TryCreate(Http + value + "/", UriKind.Absolute, out var uri)
        && uri.Host.Length > 0
        && uri.PathAndQuery == "/";
}
