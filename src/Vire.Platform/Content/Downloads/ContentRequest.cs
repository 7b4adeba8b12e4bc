namespace Vire.Platform.Content;

/// <summary>
/// A web request the content system is about to send, handed to
/// <see cref="ContentSystem.WebRequestOverride"/> so the address can be rewritten in place.
/// </summary>
public sealed class ContentRequest(string url)
{
    public string Url { get; set; } = url;
}
