using BriskKelvoSDK.Common;

namespace BriskKelvoSDK.Entity;

/// <summary>A named event with a value of any kind, for the game's code.</summary>
public sealed class SDKEventParam : ISDKClass
{
    public string? name = "";
    public object? data = "";

    /// <summary>The record's JSON text.</summary>
    public override string ToString() => KelvoSDKJson.Write(this);
}
