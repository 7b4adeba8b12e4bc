namespace Vire;

/// <summary>
/// The loading screen as the start-up stages and the game's code see it. Main thread only.
/// </summary>
public interface ILauncher
{
    /// <summary>The launcher's configuration record (the same object every time).</summary>
    LauncherConfig GetConfig();

    /// <summary>Shows the fatal-error pop-up with a localisation key and an extra text shown as is.</summary>
    void ShowQuitPop(string? mainMsg, string? addMsg);

    /// <summary>Offered to the game's code; has no effect and never calls back.</summary>
    void ShowPop(Action? callBack);

    /// <summary>Sets the progress bar's fill, unclamped.</summary>
    void SetProgress(float value);

    void SetProgressText(string text);

    void SetSideText(string text);

    void SetLanguage(string language);

    /// <summary>The text of a localisation key in the current language.</summary>
    string GetLocStr(string key);
}
