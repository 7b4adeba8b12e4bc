namespace Vire.Platform.Content;

/// <summary>The error of a failed content operation: an unknown key or label, a bad catalog, a bundle that failed its check.</summary>
public class ContentException(string message, Exception? inner = null) : Exception(message, inner);
