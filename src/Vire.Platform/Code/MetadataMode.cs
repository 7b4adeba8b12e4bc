namespace Vire.Platform.Code;

/// <summary>How strictly a supplementary metadata image must match the assembly compiled ahead of time.</summary>
public enum MetadataMode
{
    /// <summary>The image must be the very assembly the process runs (same name and module id).</summary>
    Consistent,

    /// <summary>The image may hold more than the assembly as it was compiled; any well-formed assembly image will do.</summary>
    Superset,
}
