using Vire.Platform.Logging;
using Vire.Platform.Scenes;

namespace Vire.Desktop;

/// <summary>
/// Answers the content download pop-up for the person at the player: in the first frame in
/// which it shows, presses its Download button (<see cref="Download"/> true) or its Cancel
/// button, as a click would, so that a headless run can take the download path. Set
/// <see cref="PopUp"/> and <see cref="Download"/> before the component is added.
/// </summary>
public sealed class DownloadPopUpAnswer : Component
{
    private bool _answered;

    /// <summary>The pop-up to answer: the start-up scene's.</summary>
    public HotPopUp? PopUp { get; set; }

    public bool Download { get; set; }

    protected override void OnUpdate()
    {
        // Once per showing: a cancelled pop-up stays up until the quit takes effect.
        if (PopUp is not { } popUp || !popUp.GameObject.ActiveInHierarchy)
        {
            _answered = false;
            return;
        }

        if (_answered)
        {
            return;
        }

        _answered = true;
        Log.Info("Player: answering the download pop-up with " + (Download ? "Download" : "Cancel"));
        (Download ? popUp.sureButton : popUp.cancelButton).Press();
    }
}
