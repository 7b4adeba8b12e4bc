namespace Vire.StartupBenchmark;

/// <summary>
/// One way of starting the player: a name for the report and the options that select it;
/// headless unless <paramref name="Window"/>.
/// </summary>
internal sealed record Mode(string Name, IReadOnlyList<string> Options, bool Window = false);
