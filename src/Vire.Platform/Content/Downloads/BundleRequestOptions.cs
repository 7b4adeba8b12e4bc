namespace Vire.Platform.Content;

/// <summary>The data record of a bundle location: what the cache checks a downloaded bundle against.</summary>
public sealed record BundleRequestOptions(string BundleName, ContentHash Hash, long BundleSize);
