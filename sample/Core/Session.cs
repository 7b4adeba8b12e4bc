using Sample.Protocol;

namespace Sample.Core;

/// <summary>The player's session with the game server, as far as the sample goes.</summary>
public sealed class Session(string appId)
{
    public string AppId { get; } = appId;

    public ServerGreeting? Greeting { get; private set; }

    /// <summary>Takes the server's greeting; false when it speaks another protocol version.</summary>
    public bool Accept(ServerGreeting greeting)
    {
        if (greeting.ProtocolVersion != ServerGreeting.CurrentVersion)
        {
            return false;
        }

        Greeting = greeting;
        return true;
    }
}
