using System.Globalization;

namespace BriskKelvoSDK.Common;

/// <summary>
/// The error record every bridge callback receives as its second argument: absent on
/// success, present with a code and a message on failure.
/// </summary>
public sealed class KelvoSDKError
{
    public int ErrorCode { get; set; }

    public string? ErrorMessage { get; set; }

    /// <summary>"ErrorCode: " code ", ErrorMessage: " message, for log lines; tokens the message quotes are masked.</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}", "ErrorCode", ErrorCode, "ErrorMessage", KelvoSDKTokenMask.Mask(ErrorMessage));
}
