namespace BriskKelvoSDK.Entity;

/// <summary>The game configuration inside <see cref="SDKConf"/>. It has no text form of its own.</summary>
[Serializable]
public sealed class SDKGameConf : ISDKClass
{
    public int game_id;
}
