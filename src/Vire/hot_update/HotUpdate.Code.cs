using Vire.Platform.Files;
using Vire.Platform.Frames;
using Vire.Platform.Logging;
using Vire.Platform.Net;

namespace Vire;

public partial class HotUpdate
{
    private const string CodeBundleName = "codes.ab";
    private const string ConfigBundleName = "configs.ab";

    /// <summary>Whether a local file exists, asked through the request facility. Never fails.</summary>
    private static async Task<bool> CheckFileExist(string filePath)
    {
        if (!filePath.StartsWith("jar:file", StringComparison.Ordinal))
        {
            filePath = WebRequest.JarFilePrefix + filePath;
        }

        try
        {
            var request = WebRequest.Head(filePath);
            try
            {
                request.Timeout = 10;
                await request.SendAsync();
                return request.ResponseCode == 200;
            }
            finally
            {
                request.Dispose();
            }
        }
        catch (Exception)
        {
            Log.Error("CheckFileExist " + filePath + " Not Exist");
            return false;
        }
    }

    /// <summary>
    /// Brings both bundles of the remote code version into the writable data folder, unless
    /// the package or an earlier run already has them, then records that version. A failed
    /// run lowers the budget and starts the next one at once, which skips what is stored.
    /// </summary>
    private async Task DownloadCode()
    {
        _hotUpdateType = HotUpdateType.DownloadCode;
        var version = _serverCodeVersion;
        try
        {
            await FetchCodeBundle(version, CodeBundleName, "Download codes path = ");
            await FetchCodeBundle(version, ConfigBundleName, "Download config path = ");
        }
        catch (Exception)
        {
            RetryCount--;
            DownloadCode().Forget();
            return;
        }

        _clientCodeVersion = version;
        try
        {
            WriteClientCodeVersion();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The bundles are in place and this run uses them; the next start finds them
            // present and records the version then.
            Log.Error("WriteClientCodeVersion failed: " + error.Message);
        }

        _hotUpdateType = HotUpdateType.DownloadCodeDone;
    }

    private async Task FetchCodeBundle(string version, string name, string logPrefix)
    {
        if (await CheckFileExist(PackagePath + "/cc/" + version + "/" + name))
        {
            return;
        }

        var folder = CustomPersistentDataPath + "/cc/" + version;
        if (await CheckFileExist(folder + "/" + name))
        {
            return;
        }

        var url = _remoteLoadPath + "/" + version + "/cc/" + name;
        Log.Info(logPrefix + url);
        var request = WebRequest.Get(url);
        try
        {
            request.Timeout = 300;
            await request.SendAsync();
            if (request.Result != WebRequestResult.Success)
            {
                throw new WebRequestException(url, request.Result, request.ResponseCode, request.Error ?? string.Empty);
            }

            Directory.CreateDirectory(CustomPersistentDataPath + "/cc");
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(folder + "/" + name, request.Bytes);
        }
        finally
        {
            request.Dispose();
        }
    }
}
