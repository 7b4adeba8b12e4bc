using BriskKelvoSDK;
using Vire.Platform.App;
using Vire.Platform.PlatformSdk;
using Vire.Tests.platform_sdk;

namespace Vire.Tests.launcher;

/// <summary>The start-up scene running only the SDK stage, on an emulated player with the emulated SDK.</summary>
internal sealed class SDKStageHarness : SceneHarness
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

    public SDKStageHarness(RuntimePlatform platform = RuntimePlatform.Android, bool writeSettings = true)
    {
        if (platform != RuntimePlatform.Android)
        {
            // The facade picks its platform once per process; make sure that happens on Android.
            using var android = new BridgeHarness();
            KelvoSDKCenter.GetInstance();
        }

        Start([typeof(SDKCenter)], Loc, platform: platform, beforeBuild: host =>
        {
            Sdk = EmulatedPlatformSdk.Install(host.Player);
            if (writeSettings)
            {
                File.WriteAllText(
                    Path.Combine(host.Application.PackageDirectory, "settings.json"),
                    System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
                    {
                        ["sdkEnvironmentId"] = EnvId,
                        ["sdkAnalyticsAppId"] = VolcAppId,
                        ["sdkDeviceIdCertificate"] = Certificate,
                    }));
            }
        });
    }

    public EmulatedPlatformSdk Sdk { get; private set; } = null!;

    public SDKCenter Stage => (SDKCenter)Launcher.StageInstances.Single();

    public bool Finished => Launcher.StageInstances.Count == 1 && Launcher.CurrentStage is null;

    public string PopUpText => PopUp ?? "(hidden)";

    /// <summary>Runs frames until the stage has finished after a successful initialisation.</summary>
    public void RunToFinish() => RunUntil(() => Finished, "the SDK stage did not finish");

    public void Settle() => Assert.True(Sdk.WaitUntilIdle(BridgeHarness.Patience));
}
