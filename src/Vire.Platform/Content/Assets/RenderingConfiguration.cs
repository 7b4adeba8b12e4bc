namespace Vire.Platform.Content;

/// <summary>A rendering configuration asset: a name and its settings, as the content build wrote them.</summary>
public sealed class RenderingConfiguration
{
    public string Name { get; set; } = string.Empty;

    public Dictionary<string, string> Settings { get; set; } = [];
}
