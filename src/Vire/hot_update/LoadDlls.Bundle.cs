using System.Security.Cryptography;
using Vire.Platform;
using Vire.Platform.Code;
using Vire.Platform.Logging;

namespace Vire;

public sealed partial class LoadDlls
{
    /// <summary>
    /// Opens the installed version's downloaded code bundle, else the package's own. Either
    /// is verified against the package's key as it opens; one that fails raises, which fails
    /// the attempt. Finding neither is not a failure.
    /// </summary>
    public void LoadDllAssetBundle()
    {
        if (_dllAssetBundle is not null)
        {
            return;
        }

        using var key = ReadSigningKey();
        _dllAssetBundle = CodeBundle.Open(HotUpdate.CustomPersistentDataPath + "/cc/" + _codeVersion + "/codes.ab", key)
            ?? CodeBundle.Open(Player.Current.Application.StreamingAssetsPath + "/cc/0/codes.ab", key);
        if (_dllAssetBundle is null)
        {
            Log.Error("加载dllAssetBundle失败");
        }
    }

    private byte[] ReadBytesFromAssetBundle(string file)
    {
        if (_dllAssetBundle is null)
        {
            Log.Error("当前没有加载dllAssetBundle 从aa中加载");
            _ = ReadBytesFromAddressable(file);

            // Content carries no signature of the code it holds, so its images never run.
            throw new CodeVerificationException("\"" + file + "\" would come from content, which does not sign code; it is not loaded.");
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

    private static ECDsa ReadSigningKey()
    {
        var path = Path.Combine(Player.Current.Application.PackageDirectory, CodeSigningKeyFileName);
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CodeVerificationException("The package carries no readable code-signing key \"" + CodeSigningKeyFileName + "\".");
        }

        try
        {
            return CodeManifest.ReadPublicKey(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new CodeVerificationException("The package's code-signing key \"" + CodeSigningKeyFileName + "\" is not a public key.");
        }
    }
}
