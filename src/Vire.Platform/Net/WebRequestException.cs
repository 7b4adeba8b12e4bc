namespace Vire.Platform.Net;

/// <summary>Raised by awaiting a web request that did not succeed.</summary>
public sealed class WebRequestException(string url, WebRequestResult result, long responseCode, string error)
    : Exception($"{result} ({responseCode}) for {url}: {error}")
{
    public string Url { get; } = url;

    public WebRequestResult Result { get; } = result;

    public long ResponseCode { get; } = responseCode;
}
