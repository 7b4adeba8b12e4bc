using BriskKelvoSDK;
using BriskKelvoSDK.Common;
using BriskKelvoSDK.Entity;
using BriskKelvoSDK.Event;
using Vire.Platform;
using Vire.Platform.App;
using Vire.Platform.Logging;

namespace Vire;

/// <summary>
/// The fifth start-up stage: initialises the platform SDK and finishes once the SDK has
/// answered successfully; then it stays on as the SDK service (<see cref="instance"/>).
/// Stage steps run on the main thread. On a platform without an SDK implementation it warns
/// and finishes at once. On Android it waits for the answer as long as it takes, showing no
/// pop-up; when none has come after <see cref="NoAnswerWarningSeconds"/> it writes one warning,
/// and a late success still finishes the stage.
/// </summary>
public sealed partial class SDKCenter : ISDKCenter, ILauncherStage
{
    /// <summary>Seconds of frame time without an initialisation answer after which the stage warns once.</summary>
    internal const int NoAnswerWarningSeconds = 30;

    private const string OAIDKey = LauncherSettings.SdkDeviceIdCertificateKey;

    private readonly Lock _lock = new();
    private string _appId = string.Empty;
    private bool _init;
    private Action? _accountSwitch;
    private SDKUser? _currentUser;
    private bool _multiAccount;
    private LauncherSettings? _settings;
    private bool _withoutSdk;
    private double _startTime;
    private bool _warned;

    // An error answer is an answer: the stage has failed and must not also say that none came.
    private bool _failed;

    /// <summary>Empty until the SDK has answered the initialisation successfully, then the configuration's app_id.</summary>
    public string AppId
    {
        get
        {
            lock (_lock)
            {
                return _appId;
            }
        }
    }

    public void StageStart()
    {
        Publish(this);
        var launcher = Launcher.instance ?? throw new InvalidOperationException("The SDK stage runs inside the launcher.");
        launcher.SetProgressText(launcher.GetLocStr("INIT_SDK"));
        var lang = LanguageOf(launcher.GetConfig().language);
        lock (_lock)
        {
            _currentUser = null;
            _multiAccount = false;
        }

        var player = Player.Current;
        _startTime = player.Loop.Time.Time;
        if (player.Application.Platform != RuntimePlatform.Android)
        {
            // No SDK implementation exists here, so no answer would ever come.
            _withoutSdk = true;
            Log.Warning("SDKCenter: no platform SDK on " + player.Application.Platform + "; the game goes on without it");
            return;
        }

        _settings = LauncherSettings.Current;
        var initParam = new SDKInitParam
        {
            env_id = GetEnvId(),
            region = "cn",
            showMobileLog = false,
            needLogToLocal = false,
            oaid_pubkey = _settings.Get(OAIDKey),
            volc_app_id = GetVolcAppId(),
            lang = lang.Str(),
        };
        KelvoSDKCenter.GetInstance().Init(initParam, OnSDKInit);
    }

    public bool StageUpdate()
    {
        if (_withoutSdk)
        {
            return true;
        }

        bool init;
        lock (_lock)
        {
            init = _init;
        }

        if (!init && !_failed && !_warned && Player.Current.Loop.Time.Time - _startTime >= NoAnswerWarningSeconds)
        {
            _warned = true;
            Log.Warning("SDKCenter: the platform SDK has not answered the initialisation after " + NoAnswerWarningSeconds + " seconds; still waiting");
        }

        return init;
    }

    public void OnAppDestroy() => KelvoSDKCenter.GetInstance().Deinit();

    internal static SDKLang LanguageOf(string? language) => language switch
    {
        LauncherLoc.LangSChinese => SDKLang.ZH_CN,
        LauncherLoc.LangEnglish => SDKLang.EN,
        LauncherLoc.LangLatam or LauncherLoc.LangSpanish => SDKLang.ES,
        _ => SDKLang.ZH_CN,
    };

    private string GetEnvId() => _settings?.SdkEnvironmentId ?? string.Empty;

    private string GetVolcAppId() => _settings?.SdkAnalyticsAppId ?? string.Empty;

    private void OnSDKInit(SDKConf? conf, KelvoSDKError? error)
    {
        var launcher = Launcher.instance!;
        if (error is not null)
        {
            _failed = true;
            launcher.ShowQuitPop("SDK_ERROR", error.ErrorMessage);
            Log.Error("SDKCenter Init Failed : " + error);
            return;
        }

        lock (_lock)
        {
            _init = true;
            _appId = conf?.app_id ?? string.Empty;
        }

        KelvoSDKEventManager.RegisterEvent(KelvoSDKEventConsts.EVENT_SWITCH_ACCOUNT, OnSwitchAccount);
    }
}
