namespace Vire.Platform.Content;

/// <summary>
/// The one error of <see cref="ContentHashFile.Read"/>: the bytes are not a set of content
/// hashes. The message names the fault, never the data itself.
/// </summary>
public sealed class HashFileFormatException(string message, Exception? inner = null) : ContentException(message, inner);
