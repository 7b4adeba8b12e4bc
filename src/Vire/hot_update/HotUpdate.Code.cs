using Vire.Platform.Code;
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
    /// run (a request, a write, or a code bundle that fails its check) lowers the budget and
    /// starts the next one at once, which skips what is stored.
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
        catch (Exception error)
        {
            if (error is CodeVerificationException)
            {
                Log.Error("Code refused: " + error.Message);
            }

            RetryCount--;
            DownloadCode().Forget();
            return;
        }

        _clientCodeVersion = version;
        WriteClientCodeVersion();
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

            Store(folder + "/" + name, request.Bytes, name == CodeBundleName ? version : null);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Keeps a downloaded bundle: written to its partial file, and for the code bundle verified
    /// for its version with the same check the code-loading stage makes, then renamed into place.
    /// Anything that fails leaves nothing behind, not even the folders made for it.
    /// </summary>
    private void Store(string path, byte[] body, string? codeVersion)
    {
        var made = new List<string>();
        try
        {
            foreach (var folder in (string[])[CustomPersistentDataPath + "/cc", Path.GetDirectoryName(path)!])
            {
                if (!Directory.Exists(folder))
                {
                    Directory.CreateDirectory(folder);
                    made.Add(folder);
                }
            }

            using var file = AtomicFile.Create(path);
            file.Write(body);
            if (codeVersion is not null)
            {
                using var key = PackageCodeKey.Read();
                _ = CodeBundle.Read(body, key, codeVersion);
            }

            file.Commit();
        }
        catch (Exception error)
        {
            made.Reverse();
            made.ForEach(RemoveIfEmpty);
            if (WriteFailureLog.IsWriteFailure(error))
            {
                WriteFailures.Report(path, error);
            }

            throw;
        }

        WriteFailures.Clear();
    }

    private static void RemoveIfEmpty(string folder)
    {
        try
        {
            if (!Directory.EnumerateFileSystemEntries(folder).Any())
            {
                Directory.Delete(folder);
            }
        }
        catch (Exception error) when (WriteFailureLog.IsWriteFailure(error))
        {
            // An empty folder left behind costs nothing and is used by the next download.
        }
    }
}
