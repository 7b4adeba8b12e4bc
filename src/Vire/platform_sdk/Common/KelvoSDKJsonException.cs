namespace BriskKelvoSDK.Common;

/// <summary>
/// A JSON text could not be read into the requested type: malformed text, or a value that
/// does not fit its member. No partly filled object is handed out when this is raised.
/// </summary>
public sealed class KelvoSDKJsonException : Exception
{
    public KelvoSDKJsonException(string message)
        : base(message)
    {
    }

    public KelvoSDKJsonException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
