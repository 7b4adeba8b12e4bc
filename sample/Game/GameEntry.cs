using Sample.Core;
using Sample.Engine;
using Sample.Protocol;
using Vire;
using Vire.Platform.Logging;
using Vire.Platform.Scene;

namespace Sample.Game;

/// <summary>
/// The component of the content object "Entry": starts the sample game when the object
/// first runs, using the services the start-up layer publishes.
/// </summary>
public sealed class GameEntry : Component
{
    /// <summary>The line written when the game has been entered.</summary>
    public const string EnteredLine = "Game: entered";

    public World? World { get; private set; }

    protected override void OnStart()
    {
        var appId = SDKCenter.instance?.AppId ?? string.Empty;
        var session = new Session(appId);
        session.Accept(new ServerGreeting("sample", ServerGreeting.CurrentVersion));
        World = new World(session);
        var title = Launcher.instance?.GetLocStr("GAME_TITLE") ?? "GAME_TITLE";
        Log.Info(EnteredLine + " (title = " + title + ", app id set = " + (appId.Length > 0 ? "yes" : "no") + ")");
    }

    protected override void OnUpdate() => World?.Tick();
}
