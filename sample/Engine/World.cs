using Sample.Core;

namespace Sample.Engine;

/// <summary>The running game world: a session and a tick count.</summary>
public sealed class World(Session session)
{
    public Session Session { get; } = session;

    public long Ticks { get; private set; }

    public void Tick() => Ticks++;
}
