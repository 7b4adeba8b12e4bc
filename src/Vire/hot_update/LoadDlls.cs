using System.Reflection;
using Vire.Platform;
using Vire.Platform.Code;
using Vire.Platform.Logging;

namespace Vire;

/// <summary>
/// The seventh and last start-up stage: loads the game's code modules from the installed code
/// bundle (or, without one, from content), after their signature, code version and digests
/// are checked, and starts the game by instantiating
/// the content object "Entry". All of it runs on the main thread inside <see cref="StageStart"/>;
/// five failed attempts show the fatal-error pop-up instead.
/// </summary>
public sealed partial class LoadDlls : ILauncherStage
{
    /// <summary>The file in the package data folder that holds the public key code bundles are signed with.</summary>
    public const string CodeSigningKeyFileName = "codesign.pub";

    private const int Attempts = 5;

    private static readonly (string File, Action<LoadDlls, Assembly> Store)[] Modules =
    [
        ("Protocol.dll", (s, m) => s._protocolAssembly = m),
        ("Core.dll", (s, m) => s._coreAssembly = m),
        ("Engine.dll", (s, m) => s._engineAssembly = m),
        ("Game.dll", (s, m) => s._gameAssembly = m),
    ];

    // The stage holds each module it loaded for the run; nothing reads them back.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "Holds the loaded module for the run.")]
    private Assembly? _engineAssembly;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "Holds the loaded module for the run.")]
    private Assembly? _gameAssembly;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "Holds the loaded module for the run.")]
    private Assembly? _protocolAssembly;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0052", Justification = "Holds the loaded module for the run.")]
    private Assembly? _coreAssembly;
    private CodeBundle? _dllAssetBundle;
    private string _codeVersion = "0";
    private int _retryCount;
    private CodeManifest? _contentManifest;
    // What failed of the data folder's bundle ("refused", "unloadable"), for removal once no attempt is left.
    private string? _installedBundleFault;
    private bool _installedBundleOpen;

    public LoadDlls()
    {
        _retryCount = Attempts;
    }

    public void StageStart() => LoadStart();

    public bool StageUpdate() => true;

    public void OnAppDestroy()
    {
    }

    /// <summary>Loads the game's code and, when that worked, starts the game.</summary>
    public void LoadStart()
    {
        _retryCount = Attempts;
        _codeVersion = Launcher.instance!.GetConfig().codeVersion ?? "0";
        Log.Info("LoadStart codeVersion = " + _codeVersion);
        if (TryLoadDlls())
        {
            StartGame();
        }
    }

    /// <summary>
    /// Loads the metadata and the four modules, attempt after attempt while attempts are left;
    /// shows "LOADDLL_ERROR" when none is. Whether the game's code was loaded.
    /// </summary>
    public bool TryLoadDlls()
    {
        while (true)
        {
            if (_retryCount < 1)
            {
                Launcher.instance!.ShowQuitPop("LOADDLL_ERROR", null);
                if (_installedBundleFault is { } fault)
                {
                    RemoveInstalledBundle(fault);
                }

                return false;
            }

            var loadingInstalled = false;
            try
            {
                LoadDllAssetBundle();
                LoadMetadataForAOTAssemblies();
                var loader = Player.Current.Code;

                // Images from content are checked one by one as they are read: all are read, and
                // so checked, before the first is loaded. A bundle's were checked when it opened.
                var images = _dllAssetBundle is null ? Modules.Select(m => ReadBytesFromAssetBundle(m.File)).ToArray() : null;
                loadingInstalled = _installedBundleOpen;
                for (var i = 0; i < Modules.Length; i++)
                {
                    var (file, store) = Modules[i];
                    store(this, loader.LoadModule(images?[i] ?? ReadBytesFromAssetBundle(file)));
                    Log.Info("Load " + file + " Done");
                }

                return true;
            }
            catch (Exception e)
            {
                if (e is CodeVerificationException)
                {
                    Log.Error("Code refused: " + e.Message);
                }

                if (loadingInstalled)
                {
                    // Checked, yet its modules do not load: kept, it would fail every start.
                    _installedBundleFault ??= "unloadable";
                }

                Log.Error("TryLoadDlls Error " + e.StackTrace);
                _retryCount--;
            }
        }
    }

    private void LoadMetadataForAOTAssemblies()
    {
        var loader = Player.Current.Code;
        const MetadataMode mode = MetadataMode.Superset;
        foreach (var name in AOTGenericReferences.PatchedAOTAssemblyList)
        {
            var result = loader.LoadMetadata(ReadBytesFromAddressable(name), mode);
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, mode, result));
        }
    }
}
