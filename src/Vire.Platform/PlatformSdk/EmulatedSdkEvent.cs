namespace Vire.Platform.PlatformSdk;

/// <summary>
/// An SDK event the emulated platform SDK sends by itself, once: <see cref="DelayMs"/> after it
/// first receives the request <see cref="After"/>, through the callback installed then.
/// </summary>
public sealed record EmulatedSdkEvent(string Name, string Data = "", string After = "initComplete", int DelayMs = 0);
