using BriskKelvoSDK.Common;

namespace BriskKelvoSDK.Entity;

/// <summary>Login options for the game's code; it has no members yet.</summary>
[Serializable]
public class SDKLoginParam
{
    /// <summary>The record's JSON text: an empty object.</summary>
    public override string ToString() => KelvoSDKJson.Write(this);
}
