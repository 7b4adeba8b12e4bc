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
            _installedBundleRefused = true;
            throw;
        }

        if (_dllAssetBundle is null)
        {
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
        }

        if (_dllAssetBundle is null)
        {
            Log.Error("加载dllAssetBundle失败");
        }
    }

    private string InstalledBundlePath => HotUpdate.CustomPersistentDataPath + "/cc/" + _codeVersion + "/codes.ab";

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
    /// A downloaded bundle that failed its check, or that cannot be opened at all, would fail every
    /// later start too, since the download finds it present; removing it and its version record
    /// makes the next start fetch it again. <paramref name="kind"/> says which of the two it was.
    /// </summary>
    private void RemoveInstalledBundle(string kind)
    {
        var data = HotUpdate.CustomPersistentDataPath;
        var record = Path.Combine(data, ClientCodeVersionFileName);
        try
        {
            File.Delete(InstalledBundlePath);
            if (File.Exists(record) && File.ReadAllText(record) == _codeVersion)
            {
                File.Delete(record);
            }

            Log.Error("LoadDlls: the " + kind + " code bundle of version " + _codeVersion + " and its version record are removed; the next start fetches it again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LoadDlls: the " + kind + " code bundle of version " + _codeVersion + " cannot be removed: " + e.Message);
        }
    }
}
