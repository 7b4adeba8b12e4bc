namespace Vire.Platform.Content;

/// <summary>An asset as a catalog lists it: its key, labels and the bundle entry that holds it.</summary>
public sealed class CatalogAsset
{
    public string Key { get; set; } = string.Empty;

    public List<string> Labels { get; set; } = [];

    /// <summary>The name of the bundle that holds the asset.</summary>
    public string Bundle { get; set; } = string.Empty;

    /// <summary>The zip entry inside the bundle; the key when empty.</summary>
    public string Entry { get; set; } = string.Empty;
}
