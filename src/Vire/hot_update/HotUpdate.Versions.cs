using System.Globalization;
using Vire.Platform.Files;
using Vire.Platform.Logging;
using Vire.Platform.Net;

namespace Vire;

public partial class HotUpdate
{
    private const string NotFound = "-1";

    private WriteFailureLog? _writeFailures;

    /// <summary>
    /// Reads a local file through the request facility. Never fails: a file that cannot be
    /// read yields "-1", which is also what a file holding just "-1" reads as.
    /// </summary>
    private static async Task<string> GetTextAsync(string filePath)
    {
        try
        {
            if (!filePath.StartsWith("jar:file", StringComparison.Ordinal))
            {
                filePath = WebRequest.JarFilePrefix + filePath;
            }

            Log.Info("GetTextAsync Start " + filePath);
            var request = WebRequest.Get(filePath);
            try
            {
                request.Timeout = 10;
                await request.SendAsync();
                return request.ResponseCode == 200 && request.IsDone ? request.Text : NotFound;
            }
            finally
            {
                request.Dispose();
            }
        }
        catch (Exception)
        {
            Log.Error("GetTextAsync " + filePath + " Not Exist");
            return NotFound;
        }
    }

    /// <summary>
    /// The cache breaker: the local date and time in the device culture's general form, so
    /// that every remote fetch has an address of its own.
    /// </summary>
    private static string GetUniTime() => DateTime.Now.ToString(CultureInfo.CurrentCulture);

    private static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.CurrentCulture);

    private async Task LoadRemoteLoadPath()
    {
        var path = PackagePath + "/" + RemoteLoadPathFileName;
        var text = await GetTextAsync(path);
        _remoteLoadPath = text;
        if (text == NotFound)
        {
            Log.Error("LoadRemoteLoadPath: File not found " + path);
        }
    }

    private async Task LoadPackageVersion()
    {
        var path = PackagePath + "/" + PackageVersionFileName;
        var text = await GetTextAsync(path);
        _packageVersion = ParseInt(text);
        if (_packageVersion == -1)
        {
            Log.Error("LoadPackageVersion: File not found " + path);
        }
    }

    private async Task LoadProfileType()
    {
        var path = PackagePath + "/" + ProfileFileName;
        var text = await GetTextAsync(path);
        _profile = text;
        if (text == NotFound)
        {
            Log.Error("LoadProfileType: File not found " + path);
        }

        SetResCheckEnable();
        Log.Info("Profile = " + _profile);
    }

    private async Task LoadClientCodeVersion()
    {
        var path = CustomPersistentDataPath + "/" + ClientCodeVersionFileName;
        var text = await GetTextAsync(path);
        if (text != NotFound)
        {
            _clientCodeVersion = text;
        }
        else
        {
            Log.Info("LoadClientCodeVersion: File not found " + path);
        }

        Log.Info("_clientCodeVersion = " + _clientCodeVersion);
    }

    private async Task LoadClientVersion()
    {
        var path = CustomPersistentDataPath + "/" + ClientVersionFileName;
        var text = await GetTextAsync(path);
        if (text != NotFound)
        {
            _localVersion = text;
        }
        else
        {
            Log.Info("LoadClientVersion: File not found " + path);
        }

        Log.Info("LocalVersion = " + _localVersion);
    }

    /// <summary>Tells once per run of failures why a file of the writable data folder cannot be written.</summary>
    private WriteFailureLog WriteFailures => _writeFailures ??= new WriteFailureLog(CustomPersistentDataPath);

    private void WriteServerVersion() =>
        WriteVersionFile(CustomPersistentDataPath + "/" + ClientVersionFileName, ServerVersion);

    /// <summary>
    /// Records the installed code version. The new text replaces the old one in a single
    /// rename, so a crash never leaves the file missing or half written.
    /// </summary>
    private void WriteClientCodeVersion() =>
        WriteVersionFile(CustomPersistentDataPath + "/" + ClientCodeVersionFileName, _clientCodeVersion);

    /// <summary>
    /// A version file that cannot be written (a full disk) does not hold up this run, which has
    /// what it recorded in hand: the next start finds the old record, checks again and writes it
    /// then. The cause is logged once per run of failures.
    /// </summary>
    private void WriteVersionFile(string path, string text)
    {
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception error) when (WriteFailureLog.IsWriteFailure(error))
        {
            WriteFailures.Report(path, error);
            return;
        }

        WriteFailures.Clear();
    }
}
