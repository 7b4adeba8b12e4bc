/// <summary>
/// The runtime calls <see cref="Initialize"/> before the player's entry point when the start-up
/// benchmark names this assembly in DOTNET_STARTUP_HOOKS; the runtime looks the type up by this
/// name, outside any namespace.
/// </summary>
internal static class StartupHook
{
    public static void Initialize() => Vire.StartupProbe.Probe.Install();
}
