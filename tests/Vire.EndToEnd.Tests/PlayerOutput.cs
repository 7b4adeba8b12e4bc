namespace Vire.EndToEnd.Tests;

/// <summary>Questions asked of a player run's console lines.</summary>
internal static class PlayerOutput
{
    /// <summary>The line the sample game logs once its entry object runs.</summary>
    public const string Entered = "[I] Game: entered";

    /// <summary>The pop-up a stage shows once its retry budget is spent: the point where it gives up.</summary>
    public const string NetworkError = "[I] Pop-up: QuitPop NETWORK_ERROR";

    /// <summary>The pop-up the code-loading stage shows once every try to load the code has failed.</summary>
    public const string LoadError = "[I] Pop-up: QuitPop LOADDLL_ERROR";

    public static bool Has(this PlayerProcess.Result run, string prefix) => run.Output.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public static int Count(this PlayerProcess.Result run, string prefix) => run.Output.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
}
