namespace Vire.Platform.Net;

/// <summary>Carries what a body target raised out of the read loop, apart from the transfer's own errors.</summary>
internal sealed class BodyTargetException(Exception inner) : Exception(inner.Message, inner);
