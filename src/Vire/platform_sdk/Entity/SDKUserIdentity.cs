/*
 * Holds the identity part of an SDKUser, whose ToString embeds the text built here after its own
 * "identity: " label.
 */
using System.Globalization;
using BriskKelvoSDK.Common;

namespace BriskKelvoSDK.Entity;

/// <summary>The age and real-name state of an account.</summary>
public sealed class SDKUserIdentity
{
    public string? age_level { get; set; } = "";

    public bool is_adult { get; set; }

    public bool is_rn { get; set; }

    /// <summary>
    /// The flags appear as "True" or "False"; age_level is free text, so it is masked.
    /// </summary>
    public override string ToString() =>
        string.Concat("age_level: ", KelvoSDKTokenMask.Mask(age_level), " is_adult: ", is_adult.ToString(CultureInfo.InvariantCulture), " is_rn: ", is_rn.ToString(CultureInfo.InvariantCulture));
}
