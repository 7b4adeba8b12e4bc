namespace Vire.EndToEnd.Tests;

/// <summary>Questions asked of a player run's console lines.</summary>
internal static class PlayerOutput
{
    /// <summary>The line the sample game logs once its entry object runs.</summary>
    public const string Entered = "[I] Game: entered";

    public static bool Has(this PlayerProcess.Result run, string prefix) => run.Output.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public static int Count(this PlayerProcess.Result run, string prefix) => run.Output.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
}
