using Vire.Platform.Logging;

namespace Vire.Platform.Net;

/// <summary>Raised by awaiting a web request that did not succeed.</summary>
/// <remarks>The message shows the address and the error as log lines show outside values: cut when very long.</remarks>
public sealed class WebRequestException(string url, WebRequestResult result, long responseCode, string error)
    : Exception($"{result} ({responseCode}) for {LogValue.Cut(url)}: {LogValue.Cut(error)}")
{
    public string Url { get; } = url;

    public WebRequestResult Result { get; } = result;

    public long ResponseCode { get; } = responseCode;
}
