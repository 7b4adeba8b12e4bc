namespace Vire.Platform.Net;

/// <summary>
/// The most bytes the player accepts in each kind of body it fetches, in one place. A body past
/// its cap fails its request as a data-processing error as soon as it passes it, so a faulty or
/// hostile server cannot fill memory, the disk or the log. A content bundle's bound is its size in
/// the catalog instead.
/// </summary>
public static class BodyCaps
{
    /// <summary>Version files and the package files that hold one short value ("HotType", "Remote", "Profile").</summary>
    public const long VersionFile = 1 << 10;

    /// <summary>A catalog's hash file.</summary>
    public const long CatalogHash = 1 << 10;

    /// <summary>A catalog.</summary>
    public const long Catalog = 64 << 20;

    /// <summary>The package's list of the bundles it carries ("hashfile"): 16 bytes a bundle, far fewer bundles than a catalog's bytes.</summary>
    public const long HashFile = 64 << 20;

    /// <summary>"codes.ab" and "configs.ab", which stream into their partial files; "configs.ab" is held to its signed size besides.</summary>
    public const long CodeBundle = 256 << 20;

    /// <summary>Every request not given a cap of its own.</summary>
    public const long Default = CodeBundle;
}
