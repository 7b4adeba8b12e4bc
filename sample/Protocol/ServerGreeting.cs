namespace Sample.Protocol;

/// <summary>The first message the game server sends a client.</summary>
public sealed record ServerGreeting(string ServerName, int ProtocolVersion)
{
    public const int CurrentVersion = 3;
}
