/*
 * Wraps one bool, false until set, in a class that prints it with its name.
 */
using System.Globalization;
using BriskKelvoSDK.Entity;

namespace BriskKelvoSDK.Common;

/// <summary>A flag as a bridge record.</summary>
public sealed class SDKBoolean : ISDKClass
{
    public bool data { get; set; }

    /// <summary>
    /// A set flag gives "data: True", capitalised as .NET writes booleans, not as JSON.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}: {1}", "data", data);
}
