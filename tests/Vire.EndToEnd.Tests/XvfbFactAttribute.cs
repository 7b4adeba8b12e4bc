namespace Vire.EndToEnd.Tests;

/// <summary>A test that starts a virtual X display of its own. Skipped, with the reason shown, when Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        if (!path.Split(Path.PathSeparator).Any(folder => folder.Length > 0 && File.Exists(Path.Combine(folder, "Xvfb"))))
        {
            Skip = "needs Xvfb on PATH (Debian: xvfb)";
        }
    }
}
