using System.Reflection;
using System.Runtime.Loader;

namespace Vire.Platform.Code;

/// <summary>
/// The load context of the game's modules: a module's references to another game module are
/// answered from this context; everything else (the system, the platform, the framework)
/// falls through to the default context, so the game shares their types.
/// </summary>
internal sealed class CodeLoadContext(Func<string, Assembly?> findModule) : AssemblyLoadContext("vire-game-code", isCollectible: false)
{
    protected override Assembly? Load(AssemblyName assemblyName) =>
        assemblyName.Name is { } name ? findModule(name) : null;
}
