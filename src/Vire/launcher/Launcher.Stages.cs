namespace Vire;

public sealed partial class Launcher
{
    /// <summary>
    /// The fixed start-up order: device check, crash reporter, performance monitor, desktop
    /// store, platform SDK, hot update, code loading. Each kind joins in its place.
    /// </summary>
    internal static readonly IReadOnlyList<Type> StageKinds =
    [
        typeof(CheckSystem),
        typeof(CrashSightInitializer),
        typeof(UWAGPMInitializer),
        typeof(SteamInitializer),
        typeof(SDKCenter),
        typeof(HotUpdate),
        typeof(LoadDlls),
    ];
}
