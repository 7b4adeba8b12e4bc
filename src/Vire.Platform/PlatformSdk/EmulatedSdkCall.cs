using Vire.Platform.Java;

namespace Vire.Platform.PlatformSdk;

/// <summary>
/// One call the emulated platform SDK's centre object received, with its arguments as the
/// Java side saw them.
/// </summary>
/// <param name="Method">The method called ("init", "setCallback" or a request).</param>
/// <param name="Arguments">The arguments in order.</param>
public sealed record EmulatedSdkCall(string Method, IReadOnlyList<object?> Arguments)
{
    /// <summary>The text array argument of a request, if it has one.</summary>
    public string[]? Texts => Arguments.OfType<string[]>().FirstOrDefault();

    /// <summary>Whether a callback object was passed along.</summary>
    public bool HasCallback => Arguments.Any(a => a is JavaInstance instance && instance.Implements(EmulatedPlatformSdk.CallbackInterfaceName));
}
