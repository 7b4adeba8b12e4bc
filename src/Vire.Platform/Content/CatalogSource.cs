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
}
