namespace Vire.Platform.Content;

/// <summary>A bundle as a catalog lists it.</summary>
public sealed class CatalogBundle
{
    /// <summary>The bundle's name inside its catalog.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The bundle's <see cref="ContentHash"/> in text form; also its primary key.</summary>
    public string Hash { get; set; } = string.Empty;

    public long Size { get; set; }

    /// <summary>Where the bundle is downloaded from; may hold the token the request hook rewrites.</summary>
    public string InternalId { get; set; } = string.Empty;

    /// <summary>Names of the bundles this one needs loaded with it.</summary>
    public List<string> Dependencies { get; set; } = [];
}
