namespace Vire.Tests.hot_update;

internal static class LogAssert
{
    /// <summary>
    /// Each expected entry matches a later line than the one before: a text ending in "*"
    /// matches by prefix, any other text exactly.
    /// </summary>
    public static void InOrder(IReadOnlyList<string> lines, params string[] expected)
    {
        var at = 0;
        foreach (var want in expected)
        {
            while (at < lines.Count && !Matches(lines[at], want))
            {
                at++;
            }

            Assert.True(at < lines.Count, "missing (in order): " + want + "\nlines:\n" + string.Join("\n", lines));
            at++;
        }
    }

    private static bool Matches(string line, string want) =>
        want.EndsWith('*') ? line.StartsWith(want[..^1], StringComparison.Ordinal) : line == want;
}
