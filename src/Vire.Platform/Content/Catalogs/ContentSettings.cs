namespace Vire.Platform.Content;

/// <summary>
/// The content settings the build puts in the runtime folder ("settings.json"): the catalogs,
/// and the package file that names the server root, which addresses reach as "{Remote}".
/// </summary>
public sealed class ContentSettings
{
    public const string FileName = "settings.json";

    /// <summary>The placeholder in catalog and bundle addresses replaced by the server root.</summary>
    public const string RemotePlaceholder = "{Remote}";

    /// <summary>
    /// The placeholder in a package catalog's bundle addresses replaced by the package's runtime
    /// folder for the running platform, so the package's own bundles load without any hook.
    /// </summary>
    public const string RuntimePlaceholder = "{Runtime}";

    /// <summary>A package file whose text is the server root; none leaves the placeholder alone.</summary>
    public string? RemoteRootFile { get; set; }

    public List<CatalogSource> Catalogs { get; set; } = [];
}
