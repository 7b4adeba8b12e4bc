namespace Vire.Platform.Content;

/// <summary>Where one catalog comes from: its file in the package and its addresses on the server.</summary>
public sealed class CatalogSource
{
    public string Id { get; set; } = string.Empty;

    /// <summary>The catalog file, relative to the runtime folder.</summary>
    public string Local { get; set; } = string.Empty;

    /// <summary>The address of the catalog's hash file on the server.</summary>
    public string RemoteHash { get; set; } = string.Empty;

    /// <summary>The address of the catalog itself on the server.</summary>
    public string Remote { get; set; } = string.Empty;

    /// <summary>
    /// The hash of the server's catalog the package's catalog was made from. The package's
    /// catalog addresses the bundles it carries in the runtime folder, so its own bytes differ
    /// from the server's; the update check compares against this hash when it is given.
    /// </summary>
    public string? LocalHash { get; set; }
}
