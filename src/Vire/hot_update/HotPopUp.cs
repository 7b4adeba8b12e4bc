using Vire.Platform;
using Vire.Platform.Scenes;
using Vire.Platform.UI;

/// <summary>
/// The download-confirmation pop-up of the hot update: states the size of the content still to
/// download; confirming starts the download, cancelling quits the application.
/// </summary>
public class HotPopUp : Component
{
    public Button sureButton = null!;
    public Button cancelButton = null!;
    public TextLabel title = null!;

    /// <summary>The message line, which states the download size.</summary>
    public TextLabel popTitle = null!;
    public TextLabel sureText = null!;
    public TextLabel cancelText = null!;
    private Action? _sureCb;

    /// <summary>The localisation key of its message; the player names it in its log.</summary>
    internal const string MessageKey = "HOTPOP_HOT";

    /// <summary>
    /// Fills the texts with <paramref name="downloadSize"/> in the message, keeps
    /// <paramref name="sureCb"/> as the confirm action (replacing any earlier one) and shows
    /// the pop-up. Main thread.
    /// </summary>
    public void Init(string downloadSize, Action sureCb)
    {
        var launcher = Vire.Launcher.instance ?? throw new InvalidOperationException("The launcher is not running.");
        popTitle.Text = FillSize(launcher.GetLocStr(MessageKey), downloadSize);
        sureText.Text = launcher.GetLocStr("HOTPOP_SURE");
        cancelText.Text = launcher.GetLocStr("HOTPOP_CANCEL");
        title.Text = launcher.GetLocStr("POP_TITLE");
        _sureCb = sureCb;
        GameObject.SetActive(true);
    }

    private static string FillSize(string format, string downloadSize)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.CurrentCulture, format, downloadSize);
        }
        catch (FormatException)
        {
            // A translation with a stray brace must not keep the player from confirming.
            return format.Replace("{0}", downloadSize, StringComparison.Ordinal);
        }
    }

    protected override void OnFirstActive() => WireButtons();

    private void WireButtons()
    {
        sureButton.Click += OnSureClick;
        cancelButton.Click += OnCancelClick;
    }

    private void OnSureClick()
    {
        _sureCb?.Invoke();
        GameObject.SetActive(false);
    }

    private void OnCancelClick() => Player.Current.Application.Quit();
}
