namespace Vire.Platform.Content;

/// <summary>How one bundle will be loaded, worked out on the calling thread (where the hooks run).</summary>
/// <param name="LocalFile">The file to read when the location resolved to a local path; else null.</param>
/// <param name="Url">The rewritten download address when the bundle comes from the server; else null.</param>
/// <param name="CacheFile">Where the downloaded bundle lives in the cache.</param>
/// <param name="IsCached">Whether the cache index held the bundle when it was planned.</param>
internal sealed record BundlePlan(CatalogBundle Bundle, BundleRequestOptions Options, string? LocalFile, string? Url, string CacheFile, bool IsCached)
{
    public bool IsRemote => LocalFile is null;

    /// <summary>Bytes a download of this bundle would bring: its size when it comes from the server and is not cached.</summary>
    public long MissingBytes => IsRemote && !IsCached ? Options.BundleSize : 0;

    /// <summary>The file to open once the bundle is available.</summary>
    public string LoadFile => LocalFile ?? CacheFile;
}
