namespace Vire.Platform.Resources;

/// <summary>
/// Text resources shipped with the player, looked up by name: an in-memory entry first, then
/// the file "name.json" or "name.txt" in the resource folders, in order.
/// </summary>
public sealed class TextResources
{
    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _folders = [];

    public TextResources AddFolder(string folder)
    {
        _folders.Add(folder);
        return this;
    }

    public TextResources Set(string name, string text)
    {
        _entries[name] = text;
        return this;
    }

    /// <summary>The resource's text, or null when there is none by that name.</summary>
    public string? Load(string name)
    {
        if (_entries.TryGetValue(name, out var text))
        {
            return text;
        }

        if (name.Length == 0 || name != Path.GetFileName(name))
        {
            return null;
        }

        foreach (var folder in _folders)
        {
            foreach (var extension in (string[])[".json", ".txt"])
            {
                var path = Path.Combine(folder, name + extension);
                if (File.Exists(path))
                {
                    return File.ReadAllText(path);
                }
            }
        }

        return null;
    }
}
