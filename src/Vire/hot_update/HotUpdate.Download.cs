using System.Globalization;
using Vire.Platform;
using Vire.Platform.Content;
using Vire.Platform.Frames;
using Vire.Platform.Logging;

namespace Vire;

public partial class HotUpdate
{
    /// <summary>Frames between a failed size query and the next one.</summary>
    private const int SizeRetryFrames = 30;

    private ContentOperation<bool>? _cDownloadHandle;
    private ContentOperation<bool>? _cDownloadHandle2;
    private long _tDownloadBytes;
    private long _cDownloadBytes;

    /// <summary>
    /// Measures the core content still missing and either records the content version (nothing
    /// missing) or asks the player through the pop-up. Returns at the routine's first wait.
    /// Main thread.
    /// </summary>
    public void CheckAndDownloadRes() => CheckAndDownloadResAsync().Forget();

    private async Task CheckAndDownloadResAsync()
    {
        var content = Player.Current.Content;
        content.MaxConcurrentWebRequests = 32;
        _hotUpdateType = HotUpdateType.DownloadRes;
        ContentOperation<long> sizeQuery;
        ContentOperation<long> sizeQuery2;
        try
        {
            sizeQuery = content.GetDownloadSizeAsync(_coreDownloadList);
            await sizeQuery;
            AddPlatformLabel();
            sizeQuery2 = content.GetDownloadSizeAsync(_coreDownloadList2);
            await sizeQuery2;
        }
        catch (Exception error)
        {
            // Without a size there is nothing to ask the player; trying again later either gets
            // an answer or spends the budget, which brings up the network error pop-up.
            RetryCount--;
            Log.Error("CheckAndDownloadRes exception = " + LogValue.Cut(error.Message) + "\n" + error.StackTrace);
            if (RetryCount >= 1)
            {
                Restart(() => _hotUpdateType == HotUpdateType.DownloadRes ? CheckAndDownloadResAsync() : Task.CompletedTask, SizeRetryFrames);
            }

            return;
        }

        var total = sizeQuery.Result + sizeQuery2.Result;
        Log.Info("需要下载的大小：" + total.ToString(CultureInfo.InvariantCulture));
        if (total <= 0)
        {
            _hotUpdateType = HotUpdateType.DownloadResDone;
            _localVersion = ServerVersion;
            WriteServerVersion();
            return;
        }

        LoadingScreen.GetConfig().hotPopUp.Init(formatDownloadSize(total), () =>
        {
            _tDownloadBytes = sizeQuery.Result + sizeQuery2.Result;
            ConfirmDownload(_coreDownloadList, _coreDownloadList2).Forget();
        });
    }

    private void AddPlatformLabel()
    {
        foreach (var prefix in PlatformLabels)
        {
            _coreDownloadList2.Add(prefix + GetCurrentBuildTarget());
        }
    }

    /// <summary>Downloads both core label lists one after the other; a failure starts over while the budget lasts.</summary>
    private async Task ConfirmDownload(List<string> downloadList, List<string> downloadList2)
    {
        try
        {
            var content = Player.Current.Content;
            _cDownloadHandle = content.DownloadDependenciesAsync(_coreDownloadList, autoRelease: true);
            await _cDownloadHandle.WaitAsync(_ =>
            {
                if (_hotUpdateType == HotUpdateType.DownloadRes)
                {
                    UpdateScrollBarWhenDownloadRes();
                }
            });
            _cDownloadHandle2 = content.DownloadDependenciesAsync(_coreDownloadList2, autoRelease: true);
            await _cDownloadHandle2.WaitAsync(_ =>
            {
                if (_hotUpdateType == HotUpdateType.DownloadRes)
                {
                    UpdateScrollBarWhenDownloadRes();
                }
            });
            Log.Info("下载成功");
            SetResCheckEnable();
            if (_hotUpdateType == HotUpdateType.DownloadRes)
            {
                _hotUpdateType = HotUpdateType.DownloadResDone;
                WriteServerVersion();
            }
        }
        catch (Exception error)
        {
            RetryCount--;
            Log.Error("ConfirmDownload exception = " + LogValue.Cut(error.Message) + "\n" + error.StackTrace);
            if (_hotUpdateType == HotUpdateType.DownloadRes && RetryCount >= 1)
            {
                Restart(() => ConfirmDownload(downloadList, downloadList2));
            }
        }
    }

    private void UpdateScrollBarWhenDownloadRes()
    {
        var count = _cDownloadBytes;
        if (_cDownloadHandle is { IsValid: true } first)
        {
            count = first.DownloadedBytes;
            _cDownloadBytes = count;
        }

        if (_cDownloadHandle2 is { IsValid: true } second)
        {
            count = _cDownloadBytes + second.DownloadedBytes;
        }

        if (count < 1)
        {
            return;
        }

        SetTextEnable(true, formatDownloadSize(count) + "/" + formatDownloadSize(_tDownloadBytes));
        SetScrollBarValue((float)count / _tDownloadBytes);
    }

    private static string formatDownloadSize(long size) => size switch
    {
        > 1048576 => (size / 1048576).ToString(CultureInfo.InvariantCulture) + "MB",
        > 1024 => (size / 1024).ToString(CultureInfo.InvariantCulture) + "KB",
        _ => size.ToString(CultureInfo.InvariantCulture) + " Bytes",
    };

    /// <summary>
    /// Downloads the background labels while the game runs, with no display. For the game's
    /// code; returns at the routine's first wait. Main thread.
    /// </summary>
    public void StartBackDownload() => StartBackDownloadAsync().Forget();

    private static async Task StartBackDownloadAsync()
    {
        var content = Player.Current.Content;
        content.MaxConcurrentWebRequests = 10;
        var list = new DownloadList();
        var size = await content.GetDownloadSizeAsync(list);
        Log.Info("需要下载的资源大小：" + size.ToString(CultureInfo.InvariantCulture));
        if (size < 1)
        {
            return;
        }

        var download = content.DownloadDependenciesAsync(list, autoRelease: true);
        download.Completed += done =>
        {
            if (done.Status == ContentStatus.Succeeded)
            {
                Log.Info("下载成功");
            }
            else
            {
                Log.Error("下载失败 原因：" + done.OperationException);
            }
        };
    }
}
