using Vire.Platform.Rendering;
using Vire.Platform.Scene;

namespace Vire;

/// <summary>Content that holds nothing: the code-loading stage's content before a content system is installed.</summary>
internal sealed class MissingStageContent : ICodeStageContent
{
    public static readonly MissingStageContent Instance = new();

    public byte[] LoadTextAsset(string key) => throw Missing(key);

    public RenderConfiguration LoadRenderConfiguration(string key) => throw Missing(key);

    public GameObject Instantiate(string key) => throw Missing(key);

    private static KeyNotFoundException Missing(string key) => new("The content holds no asset \"" + key + "\".");
}
