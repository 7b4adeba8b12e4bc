namespace Vire;

/// <summary>Tells whether a text from outside can serve as one folder or file name.</summary>
internal static class SafePathSegment
{
    private static readonly char[] Forbidden = [.. Path.GetInvalidFileNameChars().Union(['/', '\\', ':'])];

    /// <summary>
    /// True for a plain name: not empty, not "." or "..", no separator, drive or other
    /// character the file system rejects, no control character, and not rooted.
    /// </summary>
    public static bool IsSafe(string name) =>
        name.Length > 0
        && name != "."
        && name != ".."
        && name.IndexOfAny(Forbidden) < 0
        && !name.Any(char.IsControl)
        && !Path.IsPathRooted(name);
}
