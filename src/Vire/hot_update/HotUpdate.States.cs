/*
 * Drives the update by acting once per frame on _hotUpdateType, and shows its progress on the
 * loading screen. StageUpdate calls RunStateStep, which starts routines without awaiting them;
 * they report back by changing the state for a later step. A started routine therefore has to
 * leave the state that launched it before its first await.
 */
using Vire.Platform.Frames;

namespace Vire;

public partial class HotUpdate
{
    /// <summary>
    /// One step of the state machine. A spent budget freezes the stage behind the
    /// "NETWORK_ERROR" pop-up; otherwise the step acts on the state and, for the states that
    /// move the bar, applies the progress bar rule to the state it leaves behind.
    /// </summary>
    private void RunStateStep()
    {
        // Checked before the switch, so once the budget is spent, a state set by a routine still
        // running is no longer acted on.
        if (RetryCount <= 0)
        {
            LoadingScreen.ShowQuitPop("NETWORK_ERROR", null);
            return;
        }

        var moveBar = false;
        switch (_hotUpdateType)
        {
            case HotUpdateType.Start:
                DoStart().Forget();
                break;
            case HotUpdateType.CheckPackVersion:
                // Sent once per run: failed package fetches go back to Start without reaching this
                // state, and CheckPackVersion leaves it at once.
                ReportUpdateStart();
                CheckPackVersion();
                moveBar = true;
                break;
            case HotUpdateType.CheckPackVersionDone:
                LoadServerCodeVersion().Forget();
                moveBar = true;
                break;
            case HotUpdateType.CheckCodeVersionDone:
                CheckCodeVersion();
                moveBar = true;
                break;
            case HotUpdateType.DownloadCodeDone:
                CheckVersion();
                moveBar = true;
                break;
            // The work is already running in these states, so the step only refreshes the text and
            // the bar.
            case HotUpdateType.DownloadCode:
            case HotUpdateType.CheckVersion:
                SetResCheckEnable();
                moveBar = true;
                break;
            case HotUpdateType.DownloadCatalog:
                SetResCheckEnable();
                moveBar = true;
                RetryCatalogWhenDue();
                break;
            case HotUpdateType.CheckCodeVersion:
                moveBar = true;
                break;
            case HotUpdateType.CheckVersionDone:
                CheckAndDownloadCatalog();
                moveBar = true;
                break;
            case HotUpdateType.DownloadCatalogDone:
                // The content budget starts afresh; earlier failures no longer count.
                RetryCount = 20;
                CheckAndDownloadRes();
                SetResCheckEnable();
                break;
            case HotUpdateType.DownloadResDone:
                SetResCheckEnable();
                SetScrollBarValue(1);
                // StageUpdate tests for this state right after the step, so the stage finishes in
                // the same frame. A full package comes here directly, with _serverCodeVersion
                // still "0".
                _hotUpdateType = HotUpdateType.StartEnterGame;
                LoadingScreen.GetConfig().codeVersion = _serverCodeVersion;
                break;
        }

        // A step that changed the state aims at the new one: after a passed package check the
        // target is 0.3, not 0.2.
        if (moveBar)
        {
            UpdateScrollBarWhenStart();
        }
    }

    private void UpdateScrollBarWhenStart()
    {
        // States without an entry, such as Fail, leave the bar where it is.
        if (!_stageBarValues.TryGetValue(_hotUpdateType, out var target))
        {
            return;
        }

        if (_hotUpdateType == HotUpdateType.DownloadCatalog)
        {
            SetScrollBarValue(target);
            return;
        }

        var fill = LoadingScreen.GetConfig().scrollbar.Size;
        // Closes a tenth of the gap per call: from 0.2 towards 0.3 the bar goes to 0.21, then
        // 0.219.
        SetScrollBarValue(fill + ((target - fill) * 0.1f));
    }

    private static void SetScrollBarValue(float value) =>
        LoadingScreen.SetProgress(Math.Clamp(value, 0f, 1f));

    private static void SetTextEnable(bool isEnable, string text) =>
        LoadingScreen.SetProgressText(isEnable ? text : string.Empty);

    private static void SetResCheckEnable() => SetTextEnable(true, LoadingScreen.GetLocStr("HOT_TEXT"));

    private static void SetResCheckDisable() => SetTextEnable(false, string.Empty);
}
