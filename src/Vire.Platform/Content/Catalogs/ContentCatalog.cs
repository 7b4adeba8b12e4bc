namespace Vire.Platform.Content;

/// <summary>A catalog file (JSON): the bundles and assets of one part of the content.</summary>
public sealed class ContentCatalog
{
    /// <summary>The catalog identifier the update check reports.</summary>
    public string Id { get; set; } = string.Empty;

    public List<CatalogBundle> Bundles { get; set; } = [];

    public List<CatalogAsset> Assets { get; set; } = [];
}
