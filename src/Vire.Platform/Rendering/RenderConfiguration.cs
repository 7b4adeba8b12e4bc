namespace Vire.Platform.Rendering;

/// <summary>A rendering configuration as content delivers it: a named set of renderer settings.</summary>
public sealed class RenderConfiguration(string name)
{
    public string Name { get; } = name;

    /// <summary>Renderer settings by name, as the content holds them.</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
}
