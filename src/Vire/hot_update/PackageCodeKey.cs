using System.Security.Cryptography;
using Vire.Platform;
using Vire.Platform.Code;

namespace Vire;

/// <summary>The public key in the package data folder that the game's code is verified with, by the code download and the code-loading stage alike.</summary>
internal static class PackageCodeKey
{
    /// <summary>Reads the key; the caller disposes it. Raises <see cref="CodeVerificationException"/> when the package carries no usable key.</summary>
    public static ECDsa Read()
    {
        var path = Path.Combine(Player.Current.Application.PackageDirectory, LoadDlls.CodeSigningKeyFileName);
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CodeVerificationException("The package carries no readable code-signing key \"" + LoadDlls.CodeSigningKeyFileName + "\".");
        }

        try
        {
            return CodeManifest.ReadPublicKey(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new CodeVerificationException("The package's code-signing key \"" + LoadDlls.CodeSigningKeyFileName + "\" is not a public key.");
        }
    }
}
