namespace Vire.Platform.Code;

/// <summary>A code bundle, or a module image, that could not be shown to be the maker's own and unaltered.</summary>
public sealed class CodeVerificationException(string message) : Exception(message);
