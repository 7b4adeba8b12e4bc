namespace Vire.Desktop;

/// <summary>The player cannot start (no window, say); its message is shown to the user as is.</summary>
internal sealed class PlayerStartException(string message) : Exception(message);
