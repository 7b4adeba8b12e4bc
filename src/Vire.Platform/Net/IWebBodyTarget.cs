namespace Vire.Platform.Net;

/// <summary>
/// Takes a successful answer's body as it arrives, in place of <see cref="WebRequest.Bytes"/>,
/// so that a large body never sits in memory. Called on a thread-pool thread, one call at a time.
/// An error it raises ends the request as a data-processing error.
/// </summary>
public interface IWebBodyTarget
{
    /// <summary>
    /// Called once, before the first byte: <paramref name="continues"/> is true when the server
    /// honoured the request's range, so the body goes on from <see cref="WebRequest.RangeStart"/>,
    /// false when the body is the whole resource from its first byte.
    /// </summary>
    void Begin(bool continues);

    void Write(ReadOnlySpan<byte> chunk);
}
