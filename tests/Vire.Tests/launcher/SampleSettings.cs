using System.Text.Json;

namespace Vire.Tests.launcher;

/// <summary>The sample build's settings file, which holds a value of the right form for every key.</summary>
internal static class SampleSettings
{
    public static string Text => File.ReadAllText(Path.Combine(RepositoryRoot(), "sample", "package", LauncherSettings.FileName));

    public static string Value(string key)
    {
        using var document = JsonDocument.Parse(Text);
        return document.RootElement.GetProperty(key).GetString()!;
    }

    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Vire.slnx")))
        {
            folder = folder.Parent;
        }

        return folder?.FullName ?? throw new DirectoryNotFoundException("No Vire.slnx above " + AppContext.BaseDirectory);
    }
}
