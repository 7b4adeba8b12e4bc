using Vire.Platform;
using Vire.Platform.Scenes;
using Vire.Platform.UI;

namespace Vire;

/// <summary>The fatal-error pop-up. Its only button quits the application.</summary>
public class QuitPop : Component
{
    public Button cancelButton = null!;
    public TextLabel title = null!;

    /// <summary>The message line (the scene's name for it is historical).</summary>
    public TextLabel popTitle = null!;
    public TextLabel cancelText = null!;

    /// <summary>The localisation key of the message last shown; the player names it in its log.</summary>
    internal string? MessageKey { get; private set; }

    /// <summary>
    /// Fills every text afresh and shows the pop-up, so repeated calls neither pile up ":" parts
    /// nor hide it.
    /// </summary>
    public void Init(string? mainMsg, string? addMsg)
    {
        var launcher = Launcher.instance ?? throw new InvalidOperationException("The launcher is not running.");
        cancelText.Text = launcher.GetLocStr("POP_CANCEL");
        title.Text = launcher.GetLocStr("POP_TITLE");
        MessageKey = string.IsNullOrEmpty(mainMsg) ? "POP_TEXT" : mainMsg;
        popTitle.Text = launcher.GetLocStr(MessageKey);
        if (!string.IsNullOrEmpty(addMsg))
        {
            popTitle.Text = popTitle.Text + ":" + addMsg;
        }

        GameObject.SetActive(true);
    }

    protected override void OnFirstActive() => BindCancelButton();

    private void BindCancelButton() => cancelButton.Click += OnCancelClick;

    private void OnCancelClick() => Player.Current.Application.Quit();
}
