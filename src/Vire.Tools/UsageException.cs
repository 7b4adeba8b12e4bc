namespace Vire.Tools;

/// <summary>A command line the tool cannot act on; the message says why.</summary>
internal sealed class UsageException(string message) : Exception(message);
