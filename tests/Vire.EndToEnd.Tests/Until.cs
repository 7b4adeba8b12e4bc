namespace Vire.EndToEnd.Tests;

/// <summary>
/// A point a player run must reach before the test stops it, judged on the console lines it has
/// printed so far. A run stopped there has reached it however slow the machine, which a frame
/// limit cannot promise: a frame limit ends after so much time, not after so much done.
/// </summary>
internal sealed class Until
{
    private readonly Func<IReadOnlyList<string>, bool> _reached;

    private Until(string description, Func<IReadOnlyList<string>, bool> reached)
    {
        Description = description;
        _reached = reached;
    }

    /// <summary>What the run waits for, in words, for the failure message.</summary>
    public string Description { get; }

    /// <summary>Until a line starting with <paramref name="prefix"/> has been printed.</summary>
    public static Until Line(string prefix) => Lines(prefix, 1);

    /// <summary>Until <paramref name="count"/> lines starting with <paramref name="prefix"/> have been printed.</summary>
    public static Until Lines(string prefix, int count) =>
        new(
            count == 1 ? $"a line starting \"{prefix}\"" : $"{count} lines starting \"{prefix}\"",
            lines => lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal)) >= count);

    /// <summary>
    /// Until a line starting with <paramref name="then"/> has been printed after one starting with
    /// <paramref name="first"/>: what a run must reach for something that would follow the first
    /// line to have had its chance.
    /// </summary>
    public static Until LineAfter(string first, string then) =>
        new(
            $"a line starting \"{then}\" after one starting \"{first}\"",
            lines => lines.SkipWhile(l => !l.StartsWith(first, StringComparison.Ordinal)).Skip(1).Any(l => l.StartsWith(then, StringComparison.Ordinal)));

    public bool IsReachedBy(IReadOnlyList<string> lines) => _reached(lines);
}
