using Vire.Platform.Logging;
using Vire.Platform.Scenes;

namespace Vire.Desktop;

/// <summary>
/// Writes one line when a pop-up of the loading screen comes into view, naming it and the key of
/// its message ("Pop-up: QuitPop NETWORK_ERROR"), so that a run's log says how it ended even
/// without a window. A stage that shows the same pop-up again in every frame does not repeat the
/// line; a pop-up shown anew, or showing another message, does. Set the pop-ups before the
/// component is added; main thread.
/// </summary>
public sealed class PopUpLog : Component
{
    public const string Prefix = "Pop-up: ";

    private string? _quitPopShown;
    private string? _hotPopUpShown;

    public QuitPop? QuitPop { get; set; }

    public HotPopUp? HotPopUp { get; set; }

    protected override void OnUpdate()
    {
        _quitPopShown = Report(QuitPop, QuitPop?.MessageKey, _quitPopShown);
        _hotPopUpShown = Report(HotPopUp, HotPopUp.MessageKey, _hotPopUpShown);
    }

    /// <summary>Logs the pop-up when it shows a message other than <paramref name="logged"/>; returns what it shows now.</summary>
    private static string? Report(Component? popUp, string? messageKey, string? logged)
    {
        var shown = popUp is { GameObject.ActiveInHierarchy: true } ? messageKey ?? string.Empty : null;
        if (shown is not null && shown != logged)
        {
            Log.Info(Prefix + popUp!.GetType().Name + " " + shown);
        }

        return shown;
    }
}
