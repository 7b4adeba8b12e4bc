using System.Globalization;
using Vire.Platform;
using Vire.Platform.Frames;
using Vire.Platform.Logging;
using Vire.Platform.Net;

namespace Vire;

/// <summary>
/// The sixth start-up stage: brings a hot-update package up to date with the content server
/// (package, code and content versions, code bundles) before the game's code is loaded; a full
/// package goes straight on. Everything runs on the main thread; the routines it starts hand
/// their outcome back only by setting the stage's state, which the per-frame step inspects.
/// </summary>
public partial class HotUpdate : ILauncherStage
{
    private string? _serverVersionUrl;
    private HotUpdateType _hotUpdateType = HotUpdateType.None;
    private int _packageVersion;
    private int _serverPackVersion;
    private string _clientCodeVersion = "0";
    private string _serverCodeVersion = "0";
    private readonly Dictionary<HotUpdateType, float> _stageBarValues = [];

    /// <summary>The remote content version; the game's code reads it after the stage.</summary>
    public static string ServerVersion { get; set; } = "0";

    private string _localVersion = "0";
    private HotType _hotType = HotType.Full;
    private string _profile = "Default";
    private const string PackageVersionFileName = "PackageVersion.spec";
    private const string ClientVersionFileName = "ClientVersion.spec";
    private const string ClientCodeVersionFileName = "ClientCodeVersion.spec";
    private const string HotUpdateFileName = "HotType";
    private const string ProfileFileName = "Profile";
    private const string RemoteLoadPathFileName = "Remote";
    private string _remoteLoadPath = string.Empty;

    /// <summary>The writable data folder; set when the stage starts.</summary>
    public static string CustomPersistentDataPath { get; set; } = string.Empty;

    private static int RetryCount = 10;
    private readonly List<string> _coreDownloadList = ["Config", "Must", "Dlls", "Common"];
    private readonly List<string> _coreDownloadList2 = ["Map", "Scene", "Effect", "Role", "Shader", "WwiseBank", "EffectPublic"];
    private static readonly string[] PlatformLabels = ["WwiseData_"];
    private float _startTime;

    public HotUpdate()
    {
        _stageBarValues.Add(HotUpdateType.Start, 0.1f);
        _stageBarValues.Add(HotUpdateType.CheckPackVersion, 0.2f);
        _stageBarValues.Add(HotUpdateType.CheckPackVersionDone, 0.3f);
        _stageBarValues.Add(HotUpdateType.CheckCodeVersion, 0.4f);
        _stageBarValues.Add(HotUpdateType.CheckCodeVersionDone, 0.5f);
        _stageBarValues.Add(HotUpdateType.DownloadCode, 0.6f);
        _stageBarValues.Add(HotUpdateType.DownloadCodeDone, 0.7f);
        _stageBarValues.Add(HotUpdateType.CheckVersion, 0.8f);
        _stageBarValues.Add(HotUpdateType.CheckVersionDone, 0.9f);
        _stageBarValues.Add(HotUpdateType.DownloadCatalog, 1.0f);
    }

    /// <summary>Called by the launcher once, in the frame it creates the stage.</summary>
    public void StageStart()
    {
        BeginHotUpdate();
        _startTime = (float)Player.Current.Loop.Time.Time;
    }

    /// <summary>Called by the launcher once per frame; true once the hot update has finished. A torn-down stage no longer steps.</summary>
    public bool StageUpdate()
    {
        if (_tornDown)
        {
            return false;
        }

        RunStateStep();
        if (_hotUpdateType == HotUpdateType.StartEnterGame)
        {
            ReportUpdateFinish();
            return true;
        }

        return false;
    }

    public void OnAppDestroy() => TearDown();

    private static ILauncher LoadingScreen =>
        Vire.Launcher.instance ?? throw new InvalidOperationException("The launcher is not running.");

    /// <summary>The package data folder as the system addresses it (archive form on Android).</summary>
    private static string PackagePath => Player.Current.Application.StreamingAssetsPath;

    private void BeginHotUpdate()
    {
        RetryCount = 10;
        CustomPersistentDataPath = Player.Current.Application.PersistentDataPath;
        LoadHotUpdateFileAndroid(OnHotTypeLoaded);
    }

    private void LoadHotUpdateFileAndroid(Action callback)
    {
        var path = PackagePath + "/" + HotUpdateFileName;
        var request = WebRequest.Get(path);
        request.Timeout = 10;
        request.MaxBodyBytes = BodyCaps.VersionFile;
        request.Completed += done =>
        {
            try
            {
                _hotType = (HotType)int.Parse(done.Text, NumberStyles.Integer, CultureInfo.CurrentCulture);
                callback();
            }
            catch (Exception error) when (error is FormatException or OverflowException or ArgumentOutOfRangeException)
            {
                // The package is broken; the stage has nothing to go on and stays where it is.
                Log.Error("HotUpdate: no valid package kind in " + path + ": " + error.Message);
            }
            finally
            {
                done.Dispose();
            }
        };

        // The outcome arrives through the completion notification; the failure the send task
        // carries is the same one and needs no second report.
        request.SendAsync().ContinueWith(
            static t => _ = t.Exception,
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void OnHotTypeLoaded()
    {
        switch (_hotType)
        {
            case HotType.HotUpdate:
                _hotUpdateType = HotUpdateType.Start;
                break;
            case HotType.Full:
                _hotUpdateType = HotUpdateType.DownloadResDone;
                SetTextEnable(true, "Enter Game...");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(_hotType), (int)_hotType, "The package kind must be 1 or 2.");
        }
    }

    private async Task DoStart()
    {
        _hotUpdateType = HotUpdateType.DoStart;
        SetResCheckDisable();
        LoadLocalResHashes().Forget();
        LoadRemoteLoadPath().Forget();
        LoadPackageVersion().Forget();
        LoadClientCodeVersion().Forget();
        LoadClientVersion().Forget();
        LoadProfileType().Forget();
        await Frames.Delay(10);
        LoadServerPackVersion().Forget();
        UpdateScrollBarWhenStart();
    }
}
