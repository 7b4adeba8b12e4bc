namespace Vire.Platform.Code;

/// <summary>The outcome of <see cref="CodeLoader.LoadMetadata"/>; only <see cref="Ok"/> means the image was taken.</summary>
public enum MetadataLoadResult
{
    Ok,

    /// <summary>No bytes at all.</summary>
    Empty,

    /// <summary>Neither a module image with metadata nor a bare metadata image.</summary>
    BadImageFormat,

    /// <summary>Well-formed metadata that describes no assembly (a net module).</summary>
    NotAnAssembly,

    /// <summary>Consistent mode only: the process runs no assembly of that name and module id.</summary>
    NotConsistent,
}
