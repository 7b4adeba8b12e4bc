using System.Text.Json;

namespace Vire.Platform.Content;

/// <summary>
/// Reads a catalog file completely before anything uses it: every member present where it
/// must be, of its type and not null, every bundle reference and dependency naming a bundle
/// the catalog lists, every hash readable. Whatever the bytes, it returns a catalog that can be
/// indexed or raises <see cref="CatalogFormatException"/>, nothing else.
/// </summary>
public static class ContentCatalogReader
{
    public static ContentCatalog Read(ReadOnlySpan<byte> json)
    {
        ContentCatalog? catalog;
        try
        {
            catalog = JsonSerializer.Deserialize(json, ContentJson.Default.ContentCatalog);
        }
        catch (JsonException error)
        {
            // The serialiser's own message quotes the data; the position is enough to find it.
            throw new CatalogFormatException("the catalog is not JSON of the catalog's form (line " + (error.LineNumber + 1) + ", byte " + (error.BytePositionInLine + 1) + ")", error);
        }
        catch (Exception error) when (error is NotSupportedException or ArgumentException or InvalidOperationException or FormatException or OverflowException)
        {
            throw new CatalogFormatException("the catalog is not JSON of the catalog's form", error);
        }

        if (catalog is null)
        {
            throw new CatalogFormatException("the catalog is null");
        }

        Validate(catalog);
        return catalog;
    }

    /// <summary>
    /// Raises <see cref="CatalogFormatException"/> unless every bundle is downloaded from an
    /// http or https address once "{Remote}" stands for <paramref name="remoteRoot"/>. A catalog
    /// from the server must not name a local path or another scheme: that would have a file on
    /// the device read, unchecked, as a bundle. Any host may serve content, as a CDN does; the
    /// hash and size in the catalog bind the bytes.
    /// </summary>
    public static void RequireServerAddresses(ContentCatalog catalog, string remoteRoot)
    {
        for (var i = 0; i < catalog.Bundles.Count; i++)
        {
            var address = catalog.Bundles[i].InternalId.Replace(ContentSettings.RemotePlaceholder, remoteRoot, StringComparison.Ordinal);
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new CatalogFormatException(Where("bundle", i) + " has an address that is not an http or https address");
            }
        }
    }

    private static void Validate(ContentCatalog catalog)
    {
        Require(catalog.Id is not null, "the catalog's id is null");
        Require(catalog.Bundles is not null, "the catalog's bundle list is null");
        Require(catalog.Assets is not null, "the catalog's asset list is null");

        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < catalog.Bundles.Count; i++)
        {
            var bundle = catalog.Bundles[i];
            var at = Where("bundle", i);
            Require(bundle is not null, at + " is null");
            Require(!string.IsNullOrEmpty(bundle.Name), at + " has no name");
            Require(names.Add(bundle.Name), at + " has the name of an earlier bundle");
            Require(ContentHash.TryParse(bundle.Hash, out _), at + " has no valid hash");
            Require(bundle.Size >= 0, at + " has a negative size");
            Require(!string.IsNullOrEmpty(bundle.InternalId), at + " has no address");
            Require(bundle.Dependencies is not null, at + "'s dependency list is null");
        }

        for (var i = 0; i < catalog.Bundles.Count; i++)
        {
            foreach (var dependency in catalog.Bundles[i].Dependencies)
            {
                Require(dependency is not null && names.Contains(dependency), Where("bundle", i) + " depends on a bundle the catalog does not list");
            }
        }

        for (var i = 0; i < catalog.Assets.Count; i++)
        {
            var asset = catalog.Assets[i];
            var at = Where("asset", i);
            Require(asset is not null, at + " is null");
            Require(!string.IsNullOrEmpty(asset.Key), at + " has no key");
            Require(asset.Labels is not null, at + "'s label list is null");
            Require(asset.Labels.All(l => l is not null), at + " has a null label");
            Require(asset.Bundle is not null && names.Contains(asset.Bundle), at + " is in a bundle the catalog does not list");
            Require(asset.Entry is not null, at + "'s entry is null");
        }
    }

    private static string Where(string what, int index) => what + " " + (index + 1);

    private static void Require([System.Diagnostics.CodeAnalysis.DoesNotReturnIf(false)] bool condition, string fault)
    {
        if (!condition)
        {
            throw new CatalogFormatException(fault);
        }
    }
}
