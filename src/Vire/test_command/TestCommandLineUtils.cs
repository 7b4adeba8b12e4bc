using System.Reflection;
using Vire.Platform.Logging;

namespace Quill.TestCommand;

/// <summary>The scratch key set shared by the registration checks, and its repeat test.</summary>
public static class TestCommandLineUtils
{
    /// <summary>Keys seen so far by the check in progress; each check clears it first.</summary>
    public static HashSet<string> StrsCache { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds <paramref name="key"/> to <see cref="StrsCache"/>; true, with an error line, when it
    /// was there already.
    /// </summary>
    public static bool IsKeyExist(MethodInfo methodInfo, string key)
    {
        if (StrsCache.Add(key))
        {
            return false;
        }

        Log.Error("Create Runner [" + methodInfo.Name + "] failed, key [" + key + "] is already exist");
        return true;
    }

    /// <summary>
    /// Adds <paramref name="key"/> to <see cref="StrsCache"/>; true when it was there already,
    /// with an error line when <paramref name="shouldLog"/> is set.
    /// </summary>
    public static bool IsKeyExist(Type type, string key, bool shouldLog)
    {
        if (StrsCache.Add(key))
        {
            return false;
        }

        if (shouldLog)
        {
            Log.Error("Create Tester [" + type.Name + "] failed, key [" + key + "] is already exist");
        }

        return true;
    }

    /// <summary>
    /// Command input as a log line quotes it: cut like any value from outside, so one huge line
    /// from a test tool cannot flood the log.
    /// </summary>
    internal static string QuoteInput(string text) => LogValue.Cut(text);
}
