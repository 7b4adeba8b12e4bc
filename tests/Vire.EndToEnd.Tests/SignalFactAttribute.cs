using System.Globalization;

namespace Vire.EndToEnd.Tests;

/// <summary>
/// A test that sends the player a signal. Skipped, with the reason shown, when this process
/// ignores that signal (a job started in the background by a shell ignores SIGINT): the player
/// inherits that and rightly goes on ignoring it.
/// </summary>
public sealed class SignalFactAttribute : FactAttribute
{
    public SignalFactAttribute(int signal)
    {
        if (IgnoredHere(signal))
        {
            Skip = $"signal {signal} is ignored by this process (started in the background?), so the player would ignore it too";
        }
    }

    /// <summary>Whether this process ignores <paramref name="signal"/>, and so a player it starts would too.</summary>
    internal static bool IgnoredHere(int signal)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null
            && ulong.TryParse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var mask)
            && (mask & (1UL << (signal - 1))) != 0;
    }
}
