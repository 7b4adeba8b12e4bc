namespace Vire;

/// <summary>
/// The assemblies compiled ahead of time whose metadata the game's code needs, by file name,
/// each also its content key. A build setting: it changes with what the game's modules use.
/// </summary>
public static class AOTGenericReferences
{
    public static readonly IReadOnlyList<string> PatchedAOTAssemblyList =
    [
        "System.Private.CoreLib.dll",
        "System.Runtime.dll",
        "System.Collections.dll",
        "System.Collections.Concurrent.dll",
        "System.Linq.dll",
        "System.Memory.dll",
        "System.ObjectModel.dll",
        "System.Threading.dll",
        "System.Runtime.Loader.dll",
        "System.Runtime.InteropServices.dll",
        "System.ComponentModel.Primitives.dll",
        "System.Text.Json.dll",
        "System.Text.Encodings.Web.dll",
        "System.Net.Http.dll",
        "System.IO.Compression.dll",
        "System.Security.Cryptography.dll",
        "Vire.Platform.dll",
        "Vire.dll",
    ];
}
