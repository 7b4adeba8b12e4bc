/*
 * Builds the object tree of the loading screen in code and wires its widgets into the
 * LauncherConfig that the launcher works from. Build creates the background with its bar and
 * texts, then the two hidden pop-ups, and the launcher last, because the config needs references
 * to all of them. The private helpers each add one kind of node and return the component or object
 * their caller wires up.
 */
using Vire.Platform.Scenes;
using Vire.Platform.Services;
using Vire.Platform.UI;
using Vire.UI;

namespace Vire.Scenes;

/// <summary>
/// The start-up scene: the loading screen's widgets laid out on the 1280×720 canvas, the
/// pop-ups (hidden by the launcher), the input dispatcher and the launcher itself.
/// </summary>
public static class StartupScene
{
    /// <summary>
    /// The rectangles below are canvas coordinates, for children too: a button's caption is given
    /// the button's own bounds, not an offset inside it. Changing the size does not move them, as
    /// they are written out as numbers.
    /// </summary>
    public const float Width = 1280;
    public const float Height = 720;

    /// <summary>The colour of the button that goes on, where a pop-up offers a choice.</summary>
    public static readonly Color PrimaryButton = new(40, 130, 230);

    /// <summary>Shader the player draws the bar's handle with; it reads "_FlowSpeed".</summary>
    public const string FlowShader = "loading_flow";

    /// <summary>Builds the scene. Call inside the frame loop's context (the player or a test host).</summary>
    public static Launcher Build(Scene scene) => Build(scene, null, null);

    /// <summary>Builds the scene with another stage list and scene values, for tests.</summary>
    internal static Launcher Build(Scene scene, IReadOnlyList<Type>? stageKinds, Action<LauncherConfig>? configure = null)
    {
        // Parent of the bar and both texts. The pop-ups are scene objects of their own, so they
        // are shown and hidden apart from it.
        var background = scene.CreateObject("Background");
        background.Bounds = new Rect(0, 0, Width, Height);
        background.AddComponent<Image>(i => i.Color = new Color(18, 22, 34));

        scene.CreateObject("EventSystem").AddComponent<InputEventDispatcher>();
        scene.CreateObject("WwiseGlobal").AddComponent<WwiseGlobal>(w =>
        {
            w.initializationSettings = new AudioInitializationSettings();
            w.initBank = new AudioBank { name = "Init" };
        });

        var bar = background.CreateChild("ProgressBar");
        bar.Bounds = new Rect(140, 600, 1000, 18);
        // The scrollbar and the loading bar share this one instance, so what the loading bar
        // changes on it reaches the handle's drawing. Separate materials would break that link.
        var barMaterial = new Material(FlowShader);
        var scrollbar = bar.AddComponent<Scrollbar>(s => s.HandleMaterial = barMaterial);
        bar.AddComponent<LauncherLoadingBar>(b => b.material = barMaterial);

        var bottomText = Label(background, "BottomText", new Rect(140, 630, 1000, 32), 24, TextAlignment.Center);
        var sideText = Label(background, "SideText", new Rect(20, 680, 600, 24), 18, TextAlignment.Left);
        sideText.Color = new Color(160, 170, 190);

        var hotPopUp = BuildHotPopUp(scene);
        var quitPop = BuildQuitPop(scene);

        var config = new LauncherConfig
        {
            scrollbar = scrollbar,
            bottomText = bottomText,
            sideText = sideText,
            hotPopUp = hotPopUp,
            quitPop = quitPop,
            language = LauncherLoc.LangSChinese,
        };
        // Runs after the defaults are filled in and before the launcher exists, so a caller can
        // replace any of them, such as the language.
        configure?.Invoke(config);

        var root = scene.CreateObject("Launcher");
        // Only null selects the launcher's own stage list; an empty list still goes through
        // AddLauncher and is passed on as given.
        return stageKinds is null
            ? root.AddComponent<Launcher>(l => l.config = config)
            : AddLauncher(root, config, stageKinds);
    }

    private static Launcher AddLauncher(GameObject root, LauncherConfig config, IReadOnlyList<Type> stageKinds)
    {
        // The stage list is a constructor argument, so the launcher is created by hand here, with
        // its config set before it joins the object.
        var launcher = new Launcher(stageKinds) { config = config };
        root.AddComponent(launcher);
        return launcher;
    }

    /// <summary>
    /// The pop-up without a choice: its single button spans 540 to 740, centred on the canvas
    /// middle at 640.
    /// </summary>
    private static QuitPop BuildQuitPop(Scene scene)
    {
        var panel = Panel(scene, "QuitPop");
        var title = Label(panel, "Title", new Rect(340, 220, 600, 40), 30, TextAlignment.Center);
        var message = Label(panel, "Message", new Rect(360, 290, 560, 80), 24, TextAlignment.Center);
        var buttonObject = panel.CreateChild("CancelButton");
        buttonObject.Bounds = new Rect(540, 400, 200, 56);
        var button = buttonObject.AddComponent<Button>();
        var cancelText = Label(buttonObject, "CancelText", buttonObject.Bounds, 24, TextAlignment.Center);
        return panel.AddComponent<QuitPop>(p =>
        {
            p.cancelButton = button;
            p.title = title;
            // Despite its name, popTitle takes the message label; the heading goes to title.
            // BuildHotPopUp wires its labels the same way.
            p.popTitle = message;
            p.cancelText = cancelText;
        });
    }

    private static HotPopUp BuildHotPopUp(Scene scene)
    {
        var panel = Panel(scene, "HotPopUp");
        var title = Label(panel, "Title", new Rect(340, 220, 600, 40), 30, TextAlignment.Center);
        var message = Label(panel, "Message", new Rect(360, 290, 560, 80), 24, TextAlignment.Center);
        // The two buttons span 400 to 600 and 680 to 880 in a panel from 320 to 960, which leaves
        // 80 on either side and between them.
        var (sure, sureText) = LabelledButton(panel, "SureButton", new Rect(400, 400, 200, 56));
        var (cancel, cancelText) = LabelledButton(panel, "CancelButton", new Rect(680, 400, 200, 56));

        // Downloading is the way on; its button is the one that stands out.
        sure.Color = PrimaryButton;
        return panel.AddComponent<HotPopUp>(p =>
        {
            p.sureButton = sure;
            p.cancelButton = cancel;
            p.title = title;
            p.popTitle = message;
            p.sureText = sureText;
            p.cancelText = cancelText;
        });
    }

    private static (Button Button, TextLabel Caption) LabelledButton(GameObject panel, string name, Rect bounds)
    {
        var node = panel.CreateChild(name);
        node.Bounds = bounds;
        var button = node.AddComponent<Button>();
        // The caption node's name comes from the button's: "SureButton" gives "SureText". Sharing
        // the button's bounds centres the text on it.
        return (button, Label(node, name.Replace("Button", "Text", StringComparison.Ordinal), bounds, 24, TextAlignment.Center));
    }

    private static GameObject Panel(Scene scene, string name)
    {
        var panel = scene.CreateObject(name);
        // Centred on the canvas: 320 is left free on each side of the 640 width, and 220 above and
        // below would not be: the top edge is at 200, and 240 remains below the 280 height.
        panel.Bounds = new Rect(320, 200, 640, 280);

        // Pop-ups start hidden, so their first-active step runs when they are first shown.
        panel.SetActive(false);
        // Added after the panel is hidden, as are the labels, buttons and pop-up component that
        // the callers attach to the returned object.
        panel.AddComponent<Image>(i => i.Color = new Color(40, 46, 64, 240));
        return panel;
    }

    private static TextLabel Label(GameObject parent, string name, Rect bounds, float size, TextAlignment alignment)
    {
        // Each label gets a child node of its own, so a button's caption has its own bounds and
        // component beside the button's.
        var node = parent.CreateChild(name);
        node.Bounds = bounds;
        return node.AddComponent<TextLabel>(t =>
        {
            t.FontSize = size;
            t.Alignment = alignment;
        });
    }
}
