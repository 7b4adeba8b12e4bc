namespace Vire.Desktop.Tests;

/// <summary>Files the player ships, as copied beside the test assembly.</summary>
internal static class TestPaths
{
    public static string Resources => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string Font => Path.Combine(AppContext.BaseDirectory, Vire.Desktop.Rendering.FontAtlas.FontFile);
}
