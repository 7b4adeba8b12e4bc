namespace Vire.Platform.PlatformSdk;

/// <summary>
/// How the emulated platform SDK answers one request: an envelope with a code, an error text
/// and a content, sent after a delay, a given number of times; or a raw envelope text; or no
/// answer at all.
/// </summary>
public sealed record EmulatedSdkAnswer
{
    /// <summary>The envelope's code; 200 means success.</summary>
    public int Code { get; init; } = 200;

    /// <summary>The envelope's error text; empty on success.</summary>
    public string Error { get; init; } = string.Empty;

    /// <summary>The content text (JSON of the payload); none means the request's healthy sample.</summary>
    public string? Content { get; init; }

    /// <summary>Leaves the member "content" out of the envelope.</summary>
    public bool OmitContent { get; init; }

    /// <summary>The method the envelope names; none means the request's own name.</summary>
    public string? Method { get; init; }

    /// <summary>A whole envelope text sent as it is, malformed or not; the other members then do not count.</summary>
    public string? Raw { get; init; }

    /// <summary>No answer at all.</summary>
    public bool Silent { get; init; }

    /// <summary>Milliseconds between the request and the answer.</summary>
    public int DelayMs { get; init; }

    /// <summary>How many times the envelope is sent.</summary>
    public int Times { get; init; } = 1;

    /// <summary>A success carrying <paramref name="contentJson"/>, or the healthy sample when none.</summary>
    public static EmulatedSdkAnswer Success(string? contentJson = null) => new() { Content = contentJson };

    /// <summary>An error answer: the code and the text, without content.</summary>
    public static EmulatedSdkAnswer Failure(int code, string message) => new() { Code = code, Error = message, OmitContent = true };

    /// <summary>An envelope text sent exactly as given.</summary>
    public static EmulatedSdkAnswer Envelope(string raw) => new() { Raw = raw };

    /// <summary>The request is never answered.</summary>
    public static EmulatedSdkAnswer None { get; } = new() { Silent = true };
}
