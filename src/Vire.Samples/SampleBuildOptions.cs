namespace Vire.Samples;

/// <summary>What <see cref="SamplePackage.Build"/> writes: where, for which server, at which versions.</summary>
public sealed record SampleBuildOptions
{
    /// <summary>The folder that receives "package" (the package data folder) and "server" (the server root).</summary>
    public required string OutputDirectory { get; init; }

    /// <summary>The content server's root address, written to the package file "Remote".</summary>
    public required string Remote { get; init; }

    /// <summary>The package kind: 1 for a full package, 2 for a hot-update package.</summary>
    public int HotType { get; init; } = 2;

    /// <summary>The package version, in the package and on the server.</summary>
    public int PackageVersion { get; init; } = 1;

    /// <summary>The code version the server publishes, with its bundles.</summary>
    public string CodeVersion { get; init; } = "0";

    /// <summary>The content version the server publishes.</summary>
    public string ContentVersion { get; init; } = "0";

    /// <summary>The build profile shown in the side text.</summary>
    public string Profile { get; init; } = "Default";

    /// <summary>The private key (PEM) the code bundles are signed with; null makes one in the output folder, once.</summary>
    public string? CodeSigningKey { get; init; }

    /// <summary>The sample folder whose "package" files are copied in; null finds it beside the tool or the repository.</summary>
    public string? SampleDirectory { get; init; }
}
