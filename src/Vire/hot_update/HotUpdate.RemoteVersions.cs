/*
 * Fetches the package, code and content versions from the content server and decides from the
 * first two whether the update stops, goes on or downloads code. A loader awaits FetchRemoteText,
 * then sets _hotUpdateType, which tells the next per-frame step what to do. The package check
 * comes first because a package that is too old ends the update. A failed fetch takes one from the
 * shared RetryCount; the package and code loaders then set the state back, while the content
 * loader restarts itself.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vire.Platform.Frames;
using Vire.Platform.Logging;
using Vire.Platform.Net;

namespace Vire;

public partial class HotUpdate
{
    /// <summary>
    /// Matches single characters, and inner spaces stay: "1\r\n2 3" becomes "12 3".
    /// </summary>
    [GeneratedRegex("[\t\n\r]")]
    private static partial Regex LineBreaks();

    /// <summary>Trims a fetched version text and drops every tab and line break inside it.</summary>
    internal static string NormaliseRemoteText(string text) => LineBreaks().Replace(text.Trim(), string.Empty);

    /// <summary>
    /// Fetches a version file from the content server. Null when the request ended without
    /// success and without an error; an unsuccessful request raises.
    /// </summary>
    private static async Task<string?> FetchRemoteText(string url)
    {
        var request = WebRequest.Get(url);
        try
        {
            request.Timeout = 10;
            request.MaxBodyBytes = BodyCaps.VersionFile;
            await request.SendAsync();
            return request.Result == WebRequestResult.Success ? NormaliseRemoteText(request.Text) : null;
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Needs _remoteLoadPath, which LoadRemoteLoadPath fills; DoStart launches that read ten frames
    /// before the first remote fetch.
    /// </summary>
    private string RemoteAddress(string fileName) => _remoteLoadPath + "/" + fileName + "?t=" + GetUniTime();

    private static void LogFetchError(string routine, Exception error) =>
        Log.Error(routine + " exception = " + LogValue.Cut(error.Message) + "\n" + error.StackTrace);

    private async Task LoadServerPackVersion()
    {
        // RunStateStep has no case for LoadingVersion, so the steps idle until this routine sets
        // another state.
        _hotUpdateType = HotUpdateType.LoadingVersion;
        var url = RemoteAddress(PackageVersionFileName);
        Log.Info("LoadServerPackVersion = " + url);
        try
        {
            var text = await FetchRemoteText(url);
            if (text is not null)
            {
                // Text that is not an integer raises here, before the state moves on, and so
                // counts as a failed attempt.
                _serverPackVersion = ParseInt(text);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "获取当前包体版本号 ServerPackVersion = {0}", _serverPackVersion));
                _hotUpdateType = HotUpdateType.CheckPackVersion;
                return;
            }
        }
        catch (Exception error)
        {
            LogFetchError(nameof(LoadServerPackVersion), error);
        }

        // Reached after null as well as after an exception. Start runs DoStart again, so the local
        // files are read anew before the next fetch.
        RetryCount--;
        _hotUpdateType = HotUpdateType.Start;
    }

    private async Task LoadServerCodeVersion()
    {
        // Set before the first await: left at CheckPackVersionDone, the state would make every
        // frame start another request.
        _hotUpdateType = HotUpdateType.CheckCodeVersion;
        var url = RemoteAddress("CodeVersion.spec");
        Log.Info("LoadServerCodeVersion = " + url);
        try
        {
            var text = await FetchRemoteText(url);
            if (text is not null)
            {
                // The version names a folder under the writable data folder; anything but one
                // plain folder name would let the server choose where the download goes.
                if (!SafePathSegment.IsSafe(text))
                {
                    // Caught just below, so a refused name is logged and costs one retry like a
                    // network error.
                    throw new InvalidDataException("The code version \"" + LogValue.Cut(text) + "\" is not a plain folder name.");
                }

                _serverCodeVersion = text;
                Log.Info("获取当前新的代码版本号 ServerCodeVersion = " + LogValue.Cut(_serverCodeVersion));
                _hotUpdateType = HotUpdateType.CheckCodeVersionDone;
                return;
            }
        }
        catch (Exception error)
        {
            LogFetchError(nameof(LoadServerCodeVersion), error);
        }

        RetryCount--;
        // Only the code version is fetched again; the package check is not repeated.
        _hotUpdateType = HotUpdateType.CheckPackVersionDone;
    }

    private async Task LoadServerVersion(Action cb)
    {
        var url = RemoteAddress(ClientVersionFileName);
        _serverVersionUrl = url;
        Log.Info("serverVersionUrl = " + _serverVersionUrl);
        try
        {
            var text = await FetchRemoteText(url);
            if (text is not null)
            {
                ServerVersion = text;
                Log.Info("获取当前新的版本号 ServerVersion = " + LogValue.Cut(ServerVersion));
                // Runs inside the try, so an exception from the callback would also count as a
                // failed fetch.
                cb();
                return;
            }
        }
        catch (Exception error)
        {
            LogFetchError(nameof(LoadServerVersion), error);
        }

        RetryCount--;

        // Goes on behind the "NETWORK_ERROR" pop-up: the content version is fetched until it
        // arrives, one request at a time, paced once the budget is spent.
        if (_hotUpdateType == HotUpdateType.CheckVersion)
        {
            // With RetryCount at 3, two failures restart at once; the third leaves 0 and waits
            // first.
            Restart(() => LoadServerVersion(cb));
        }
    }

    private void CheckPackVersion()
    {
        // Only an older package fails: installed 5 against server 6 stops, while 6 or 7 against 6
        // goes on.
        if (_packageVersion < _serverPackVersion)
        {
            LoadingScreen.ShowQuitPop("PACK_ERROR", null);
            _hotUpdateType = HotUpdateType.Fail;
        }
        else
        {
            _hotUpdateType = HotUpdateType.CheckPackVersionDone;
        }
    }

    private void CheckCodeVersion()
    {
        // Compares for equality, not order, so a server version lower than the installed one is
        // downloaded too.
        if (string.Equals(_clientCodeVersion, _serverCodeVersion, StringComparison.Ordinal))
        {
            _hotUpdateType = HotUpdateType.DownloadCodeDone;
        }
        else
        {
            // DownloadCode must leave CheckCodeVersionDone before its first await, or the next
            // step would start it again.
            DownloadCode().Forget();
        }
    }

    private void CheckVersion()
    {
        // Set before the fetch, because LoadServerVersion restarts only while the state is
        // CheckVersion.
        _hotUpdateType = HotUpdateType.CheckVersion;
        Log.Info("CheckVersion");
        var side = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", _profile, _packageVersion, _clientCodeVersion, _localVersion);
        Log.Info("SetText = " + side);
        LoadingScreen.SetSideText(side);
        Log.Info("Start Load Server Version");
        LoadServerVersion(() => _hotUpdateType = HotUpdateType.CheckVersionDone).Forget();
    }
}
