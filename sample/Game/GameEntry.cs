using BriskKelvoSDK.Common;
using BriskKelvoSDK.Entity;
using Sample.Core;
using Sample.Engine;
using Sample.Protocol;
using Vire;
using Vire.Platform.Frames;
using Vire.Platform.Logging;
using Vire.Platform.Scenes;

namespace Sample.Game;

/// <summary>
/// The component of the content object "Entry": starts the sample game when the object first
/// runs, using the services the start-up layer publishes. Like a game loading its first scene,
/// it keeps its own object, replaces the loading screen with the game's screen and signs the
/// player in.
/// </summary>
public sealed class GameEntry : Component
{
    /// <summary>The line written when the game has been entered.</summary>
    public const string EnteredLine = "Game: entered";

    private GameText _text = new();

    public World? World { get; private set; }

    public GameScreen? Screen { get; private set; }

    protected override void OnStart()
    {
        var appId = SDKCenter.instance?.AppId ?? string.Empty;
        var session = new Session(appId);
        session.Accept(new ServerGreeting("sample", ServerGreeting.CurrentVersion));
        World = new World(session);
        _text = GameText.Load();

        GameObject.DontDestroyOnLoad();
        GameObject.Scene.ChangeScene();
        Screen = GameScreen.Build(GameObject.Scene, _text.Title);
        Log.Info(EnteredLine + " (title = " + _text.Title + ", app id set = " + (appId.Length > 0 ? "yes" : "no") + ")");
        SignIn(SDKCenter.instance).Forget();
    }

    protected override void OnUpdate()
    {
        World?.Tick();
        Screen?.Show(World?.Ticks ?? 0);
    }

    private async Task SignIn(ISDKCenter? sdk)
    {
        var screen = Screen!;
        screen.User.Text = _text.SigningIn;

        // The answer comes on the SDK's thread; awaiting here brings the rest back to the frame loop.
        var (user, error) = sdk is null ? (null, string.Empty) : await sdk.SDKLogin();
        if (user is null)
        {
            screen.User.Text = _text.NotSignedIn;
            // The SDK's own text, which may quote the account's tokens: masked as the bridge masks its lines.
            Log.Info("Game: not signed in" + (error.Length > 0 ? " (" + KelvoSDKTokenMask.Mask(error) + ")" : string.Empty));
            return;
        }

        var name = NameOf(user);
        screen.User.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, _text.SignedIn, name);
        Log.Info("Game: signed in as " + name);
    }

    /// <summary>The name the account goes by: its first binding's user name, else its id.</summary>
    private static string NameOf(SDKUser user) =>
        user.bindings?.FirstOrDefault(b => !string.IsNullOrEmpty(b?.user_name))?.user_name ?? user.acc_id ?? string.Empty;
}
