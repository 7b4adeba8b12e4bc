namespace Vire.Testing;

/// <summary>Serves a folder on loopback but never answers one path: a request for it is held open until the server is disposed.</summary>
public sealed class StallingServer : SlowPathServer
{
    public StallingServer(string root, string stalledPath)
        : base(root, stalledPath)
    {
        Listen();
    }

    protected override Task AnswerSlowly(System.Net.HttpListenerContext context, string file) => Task.Delay(Timeout.Infinite, Stopping);
}
