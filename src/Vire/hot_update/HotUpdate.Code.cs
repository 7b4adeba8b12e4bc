using Vire.Platform.Code;
using Vire.Platform.Files;
using Vire.Platform.Logging;
using Vire.Platform.Net;

namespace Vire;

public partial class HotUpdate
{
    private const string CodeBundleName = "codes.ab";
    private const string ConfigBundleName = "configs.ab";

    // The code download in flight, for tear-down to abandon.
    private WebRequest? _codeRequest;
    private (PartialFile File, List<string> MadeFolders)? _codeTransfer;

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
    /// run (a request, a write, or a bundle that fails its check) lowers the budget and
    /// starts the next one, which skips what is stored (see <see cref="Restart"/>). A run that
    /// tear-down abandoned did not fail: it ends there.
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
            if (_tornDown)
            {
                return;
            }

            if (error is CodeVerificationException)
            {
                Log.Error("Code refused: " + error.Message);
            }

            RetryCount--;
            Restart(DownloadCode);
            return;
        }

        _clientCodeVersion = version;
        WriteClientCodeVersion();
        _hotUpdateType = HotUpdateType.DownloadCodeDone;
    }

    private async Task FetchCodeBundle(string version, string name, string logPrefix)
    {
        var packaged = PackagePath + "/cc/" + version;
        if (await CheckFileExist(packaged + "/" + name))
        {
            return;
        }

        var folder = CustomPersistentDataPath + "/cc/" + version;
        if (await CheckFileExist(folder + "/" + name))
        {
            return;
        }

        // The configuration bundle is bound by the signed manifest of the code bundle it belongs to.
        var manifest = name == ConfigBundleName ? InstalledCodeManifest(version, packaged, folder) : null;
        if (manifest is { ConfigBundleSize: null })
        {
            throw new CodeVerificationException("The code manifest of version " + version + " signs no \"" + ConfigBundleName + "\"; it was built by an older tool and must be built again.");
        }

        var url = _remoteLoadPath + "/" + version + "/cc/" + name;
        Log.Info(logPrefix + url);
        await Download(url, folder + "/" + name, version, manifest);
    }

    /// <summary>
    /// The signed manifest of the code bundle of <paramref name="version"/> that the package
    /// carries or the data folder holds. One in the data folder that no longer proves itself is
    /// removed, so that the next run fetches it again.
    /// </summary>
    private static CodeManifest InstalledCodeManifest(string version, string packaged, string folder)
    {
        using var key = PackageCodeKey.Read();
        if (CodeBundle.ReadManifest(packaged + "/" + CodeBundleName, key, version) is { } carried)
        {
            return carried;
        }

        var stored = folder + "/" + CodeBundleName;
        try
        {
            return CodeBundle.ReadManifest(stored, key, version)
                ?? throw new CodeVerificationException("The code bundle of version " + version + " that \"" + ConfigBundleName + "\" belongs to cannot be opened.");
        }
        catch (CodeVerificationException)
        {
            TryDelete(stored);
            throw;
        }
    }

    /// <summary>
    /// Fetches one bundle into its partial file in the writable data folder as the body arrives,
    /// and keeps it only once it proves itself: the code bundle verified for its version with the
    /// same check the code-loading stage makes, the configuration bundle matching the size and
    /// SHA-256 its code bundle's manifest signs. Anything that fails leaves nothing behind, not
    /// even the folders made for it.
    /// </summary>
    private async Task Download(string url, string path, string version, CodeManifest? configManifest)
    {
        // A run that tear-down overtook between two requests starts no transfer: nothing would abandon it.
        ObjectDisposedException.ThrowIf(_tornDown, this);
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
            using var body = new FileBodyTarget(file, configManifest?.ConfigBundleSize ?? long.MaxValue);
            _codeTransfer = (file, made);
            await Fetch(url, body, configManifest?.ConfigBundleSize);
            file.Commit(written =>
            {
                if (configManifest is null)
                {
                    using var key = PackageCodeKey.Read();
                    _ = CodeBundle.Check(written, key, version);
                }
                else
                {
                    configManifest.CheckConfigBundle(ConfigBundleName, body.Length, body.Sha256());
                }
            });
        }
        catch (Exception error)
        {
            RemoveMadeFolders(made);
            if (WriteFailureLog.IsWriteFailure(error))
            {
                WriteFailures.Report(path, error);
            }

            throw;
        }
        finally
        {
            _codeTransfer = null;
        }

        WriteFailures.Clear();
    }

    /// <summary>
    /// At tear-down: a code download still running is abandoned and its partial file and the
    /// folders made for it removed, since a later run starts it anew and would not look for it
    /// under another version.
    /// </summary>
    private void AbandonCodeDownload()
    {
        _codeRequest?.Dispose();
        if (_codeTransfer is var (file, made))
        {
            file.Discard();
            RemoveMadeFolders(made);
        }
    }

    /// <summary>GETs <paramref name="url"/> into <paramref name="body"/>; raises for every outcome but success.</summary>
    private async Task Fetch(string url, FileBodyTarget body, long? signedSize)
    {
        var request = WebRequest.Get(url);
        _codeRequest = request;
        try
        {
            request.Timeout = 300;
            request.MaxBodyBytes = BodyCaps.CodeBundle;
            request.BodyTarget = body;
            try
            {
                await request.SendAsync();
            }
            catch (WebRequestException) when (body.WriteError is { } writeError)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(writeError);
            }
            catch (WebRequestException) when (body.TooLong && signedSize is not null)
            {
                throw new CodeVerificationException("\"" + ConfigBundleName + "\" is longer than the " + signedSize + " bytes its signed code manifest gives.");
            }

            if (request.Result != WebRequestResult.Success)
            {
                throw new WebRequestException(url, request.Result, request.ResponseCode, request.Error ?? string.Empty);
            }
        }
        finally
        {
            _codeRequest = null;
            request.Dispose();
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception error) when (WriteFailureLog.IsWriteFailure(error))
        {
            // Left in place, it fails its check again on the next run.
        }
    }

    /// <summary>Removes the folders a download made, innermost first, where they stayed empty.</summary>
    private static void RemoveMadeFolders(List<string> made)
    {
        foreach (var folder in Enumerable.Reverse(made))
        {
            RemoveIfEmpty(folder);
        }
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
