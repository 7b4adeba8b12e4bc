namespace Vire.Platform.Content;

/// <summary>
/// The one error of <see cref="ContentCatalogReader"/>: the bytes are not a catalog the content
/// system can use. The message names the fault and where it is, never the data itself.
/// </summary>
public sealed class CatalogFormatException(string message, Exception? inner = null) : ContentException(message, inner);
