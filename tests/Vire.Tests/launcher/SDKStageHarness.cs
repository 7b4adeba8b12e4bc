using BriskKelvoSDK;
using Vire.Platform.App;
using Vire.Platform.Java;
using Vire.Platform.Testing;
using Vire.Scenes;
using Vire.Tests.platform_sdk;

namespace Vire.Tests.Launcher;

/// <summary>The start-up scene running only the SDK stage, on an emulated player with the emulated SDK.</summary>
internal sealed class SDKStageHarness : IDisposable
{
    public const string EnvId = "pre-android-pre0123456789abcdefghijklmnopqrstuv";
    public const string VolcAppId = "20240517";
    public static readonly string Certificate = SampleSettings.Value(LauncherSettings.SdkDeviceIdCertificateKey);

    public const string Loc = """
        {"loc": {
          "schinese": {"INIT_SDK": "正在初始化平台服务……", "SDK_ERROR": "平台服务初始化失败", "POP_TITLE": "提示", "POP_CANCEL": "退出游戏"},
          "english": {"INIT_SDK": "Starting platform services...", "SDK_ERROR": "The platform services failed to start", "POP_TITLE": "Notice", "POP_CANCEL": "Quit"}
        }}
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "vire-sdk-stage-" + Guid.NewGuid().ToString("N"));

    public SDKStageHarness(RuntimePlatform platform = RuntimePlatform.Android, bool writeSettings = true)
    {
        var package = Directory.CreateDirectory(Path.Combine(_root, "package")).FullName;
        var data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        if (platform != RuntimePlatform.Android)
        {
            // The facade picks its platform once per process; make sure that happens on Android.
            using var android = new BridgeHarness();
            KelvoSDKCenter.GetInstance();
        }

        Host = new HeadlessHost(new ApplicationInfo(package, data, platform));
        Sdk = EmulatedPlatformSdk.Install(Host.Player);
        if (writeSettings)
        {
            File.WriteAllText(
                Path.Combine(package, "settings.json"),
                System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
                {
                    ["sdkEnvironmentId"] = EnvId,
                    ["sdkAnalyticsAppId"] = VolcAppId,
                    ["sdkDeviceIdCertificate"] = Certificate,
                }));
        }

        Host.Player.Resources.Set(Vire.Launcher.LocResourceName, Loc);
        Host.Build(() => Launcher = StartupScene.Build(Host.Scene, [typeof(SDKCenter)]));
    }

    public HeadlessHost Host { get; }

    public EmulatedPlatformSdk Sdk { get; }

    public Vire.Launcher Launcher { get; private set; } = null!;

    public SDKCenter Stage => (SDKCenter)Launcher.StageInstances.Single();

    public bool Finished => Launcher.StageInstances.Count == 1 && Launcher.CurrentStage is null;

    public string PopUpText => Launcher.config.quitPop.GameObject.ActiveSelf ? Launcher.config.quitPop.popTitle.Text : "(hidden)";

    /// <summary>Runs frames until the stage has finished after a successful initialisation.</summary>
    public void RunToFinish() => Assert.True(Host.RunUntil(() => Finished), "the SDK stage did not finish");

    public void Settle() => Assert.True(Sdk.WaitUntilIdle(BridgeHarness.Patience));

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
