using Vire.Platform;
using Vire.Platform.Code;
using Vire.Platform.Content;
using Vire.Platform.Logging;

namespace Vire;

public sealed partial class LoadDlls
{
    /// <summary>The package's own code: its bundle under "/cc/0/" and the module images its content was built with.</summary>
    private const string PackageCodeVersion = "0";

    /// <summary>The hot-update stage's record of the installed code version, in the writable data folder.</summary>
    private const string ClientCodeVersionFileName = "ClientCodeVersion.spec";

    private const string CodeBundleFileName = "codes.ab";

    private const string ConfigBundleFileName = "configs.ab";

    /// <summary>
    /// Opens the installed version's downloaded code bundle, else the package's own. Either
    /// is verified against the package's key and its code version as it opens; one that fails
    /// raises, which fails the attempt. Finding neither is not a failure.
    /// </summary>
    public void LoadDllAssetBundle()
    {
        if (_dllAssetBundle is not null)
        {
            return;
        }

        using var key = PackageCodeKey.Read();
        try
        {
            _dllAssetBundle = CodeBundle.Open(InstalledBundlePath, key, _codeVersion);
        }
        catch (CodeVerificationException)
        {
            _installedBundleFault = "refused";
            throw;
        }

        if (_dllAssetBundle is not null)
        {
            _installedBundleOpen = true;
            CheckInstalledConfigBundle(_dllAssetBundle.Manifest);
            return;
        }

        // Present yet no bundle at all (empty, cut short, zero-filled): the download finds it
        // present and would never fetch it again, so it goes once this start has fallen back.
        var unopenable = File.Exists(InstalledBundlePath);
        _dllAssetBundle = CodeBundle.Open(Player.Current.Application.StreamingAssetsPath + "/cc/0/codes.ab", key, PackageCodeVersion);
        if (_dllAssetBundle is not null && _codeVersion != PackageCodeVersion)
        {
            // Not the code the hot update installed: say so, since the game then runs older code.
            Log.Error("LoadDllAssetBundle: the code bundle of version " + _codeVersion + " in the data folder cannot be opened; the package's code " + PackageCodeVersion + " runs");
        }

        if (unopenable)
        {
            RemoveInstalledBundle("unopenable");
        }
        else if (_codeVersion != PackageCodeVersion && !File.Exists(PackageFile(CodeBundleFileName)) && RecordNamesThisVersion())
        {
            // Recorded yet held nowhere (the folder cleared or restored without it): the download
            // trusts the record and would never fetch the bundle again.
            ForgetInstalledVersion([], "LoadDlls: the code bundle of version " + _codeVersion + " is in neither the data folder nor the package; its version record is removed and the next start fetches it again");
        }

        if (_dllAssetBundle is null)
        {
            Log.Error("加载dllAssetBundle失败");
        }
    }

    private string InstalledBundlePath => InstalledFile(CodeBundleFileName);

    private static string RecordPath => Path.Combine(HotUpdate.CustomPersistentDataPath, ClientCodeVersionFileName);

    private string InstalledFile(string name) => HotUpdate.CustomPersistentDataPath + "/cc/" + _codeVersion + "/" + name;

    private string PackageFile(string name) => Path.Combine(Player.Current.Application.PackageDirectory, "cc", _codeVersion, name);

    /// <summary>
    /// The configuration bundle of the installed version, when the data folder holds it (the
    /// package carries none of that version), must be the one the checked code bundle's manifest
    /// signs: once stored it is never fetched again, so a damaged one (emptied, cut, overwritten)
    /// goes with the version record and the next start fetches it. Only its size and hash are
    /// compared; nothing here reads what it holds.
    /// </summary>
    private void CheckInstalledConfigBundle(CodeManifest manifest)
    {
        if (manifest.ConfigBundleSize is null || File.Exists(PackageFile(ConfigBundleFileName)))
        {
            return;
        }

        var path = InstalledFile(ConfigBundleFileName);
        string fault;
        try
        {
            manifest.CheckConfigBundleFile(ConfigBundleFileName, path);
            return;
        }
        catch (CodeVerificationException e)
        {
            fault = e.Message;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            fault = "\"" + ConfigBundleFileName + "\" is missing.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = "\"" + ConfigBundleFileName + "\" cannot be read: " + e.Message;
        }

        ForgetInstalledVersion([path], "LoadDlls: the configuration bundle of version " + _codeVersion + " in the data folder is not the signed one (" + fault + "); it and its version record are removed; the next start fetches it again");
    }

    private byte[] ReadBytesFromAssetBundle(string file)
    {
        if (_dllAssetBundle is null)
        {
            Log.Error("当前没有加载dllAssetBundle 从aa中加载");
            var image = ReadBytesFromAddressable(file);
            ContentCodeManifest().Check(file, image);
            return image;
        }

        var name = file.ToLowerInvariant();
        var bytes = _dllAssetBundle.LoadTextAsset(name);
        if (bytes is null)
        {
            Log.Error("ReadBytesFromAssetBundle fail = " + name);
            return [];
        }

        return bytes;
    }

    /// <summary>
    /// The signed manifest of the module images in content, verified for the code version being
    /// loaded; kept once verified, so later attempts do not read it again.
    /// </summary>
    private CodeManifest ContentCodeManifest()
    {
        if (_contentManifest is null)
        {
            byte[] manifest, signature;
            try
            {
                manifest = ReadBytesFromAddressable(CodeManifest.ContentKey);
                signature = ReadBytesFromAddressable(CodeManifest.ContentSignatureKey);
            }
            catch (ContentException e)
            {
                throw new CodeVerificationException("The module images in content come without a signed code manifest: " + e.Message);
            }

            using var key = PackageCodeKey.Read();
            _contentManifest = CodeManifest.Verify(manifest, signature, key, _codeVersion);
        }

        return _contentManifest;
    }

    /// <summary>
    /// A downloaded bundle that failed its check or its loading, or that cannot be opened at all,
    /// would fail every later start too, since the download finds it present; removing it and its
    /// version record makes the next start fetch it again. <paramref name="kind"/> says which it was.
    /// </summary>
    private void RemoveInstalledBundle(string kind) =>
        ForgetInstalledVersion([InstalledBundlePath], "LoadDlls: the " + kind + " code bundle of version " + _codeVersion + " and its version record are removed; the next start fetches it again");

    /// <summary>Removes <paramref name="files"/> and the record of the installed version, when it still names this one, then logs <paramref name="line"/>.</summary>
    private void ForgetInstalledVersion(string[] files, string line)
    {
        try
        {
            foreach (var file in files)
            {
                File.Delete(file);
            }

            if (File.Exists(RecordPath) && File.ReadAllText(RecordPath) == _codeVersion)
            {
                File.Delete(RecordPath);
            }

            Log.Error(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LoadDlls: the files of code version " + _codeVersion + " in the data folder cannot be removed: " + e.Message);
        }
    }

    /// <summary>Whether the hot-update stage's record names the version being loaded; an unreadable record is left alone.</summary>
    private bool RecordNamesThisVersion()
    {
        try
        {
            return File.Exists(RecordPath) && File.ReadAllText(RecordPath) == _codeVersion;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
