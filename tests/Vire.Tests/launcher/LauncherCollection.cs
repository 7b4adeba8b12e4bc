/*
 * Keeps the tests in the "Launcher" collection from running in parallel with any others.
 */
namespace Vire.Tests.launcher;

[CollectionDefinition("Launcher", DisableParallelization = true)]
public sealed class LauncherCollection
{
}
