namespace Vire.Platform.Content;

/// <summary>An object asset: the scene object to create and its components' type names, in order.</summary>
public sealed class ContentObjectDescription
{
    public string Name { get; set; } = string.Empty;

    public List<string> Components { get; set; } = [];
}
