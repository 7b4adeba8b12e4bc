using Vire.Platform.Scenes;
using Vire.Platform.UI;

namespace Sample.Game;

/// <summary>
/// The game's first screen on the 1280×720 canvas: its title, the signed-in user, and a marker
/// that runs to and fro along a track, one step per frame, so a glance shows the game is running.
/// </summary>
public sealed class GameScreen
{
    public const string RootName = "GameScreen";

    public static readonly Color Background = new(22, 58, 50);

    public const float TrackLeft = 240;
    public const float TrackWidth = 800;
    public const float MarkerSize = 40;
    public const float TrackY = 440;

    /// <summary>How far the marker moves in one frame, in canvas units.</summary>
    public const float Step = 8;

    private readonly GameObject _marker;

    private GameScreen(GameObject root, TextLabel title, TextLabel user, GameObject marker)
    {
        Root = root;
        Title = title;
        User = user;
        _marker = marker;
    }

    public GameObject Root { get; }

    public TextLabel Title { get; }

    public TextLabel User { get; }

    public Rect Marker => _marker.Bounds;

    public static GameScreen Build(Scene scene, string title)
    {
        var root = scene.CreateObject(RootName);
        root.Bounds = new Rect(0, 0, 1280, 720);
        root.AddComponent<Image>(i => i.Color = Background);

        var titleLabel = Label(root, "Title", new Rect(0, 170, 1280, 80), 64, Color.White);
        titleLabel.Text = title;
        var user = Label(root, "User", new Rect(0, 280, 1280, 40), 28, new Color(190, 230, 215));

        var track = root.CreateChild("Track");
        track.Bounds = new Rect(TrackLeft, TrackY + ((MarkerSize - 6) / 2), TrackWidth, 6);
        track.AddComponent<Image>(i => i.Color = new Color(12, 36, 30));
        var marker = root.CreateChild("Marker");
        marker.AddComponent<Image>(i => i.Color = new Color(250, 200, 70));

        var screen = new GameScreen(root, titleLabel, user, marker);
        screen.Show(0);
        return screen;
    }

    /// <summary>Puts the marker where it is after <paramref name="ticks"/> frames.</summary>
    public void Show(long ticks)
    {
        var span = TrackWidth - MarkerSize;
        var travelled = ticks * Step % (2 * span);
        var offset = travelled <= span ? travelled : (2 * span) - travelled;
        _marker.Bounds = new Rect(TrackLeft + offset, TrackY, MarkerSize, MarkerSize);
    }

    private static TextLabel Label(GameObject parent, string name, Rect bounds, float size, Color color)
    {
        var node = parent.CreateChild(name);
        node.Bounds = bounds;
        return node.AddComponent<TextLabel>(t =>
        {
            t.FontSize = size;
            t.Color = color;
            t.Alignment = TextAlignment.Center;
        });
    }
}
