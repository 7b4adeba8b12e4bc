namespace Vire.Tests.Launcher;

[CollectionDefinition("Launcher", DisableParallelization = true)]
public sealed class LauncherCollection
{
}
