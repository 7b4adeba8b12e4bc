using Vire.Platform.Rendering;
using Vire.Platform.Scene;

namespace Vire;

/// <summary>
/// What the code-loading stage takes from the content system. Every call blocks the main
/// thread until the content is there and raises when the content holds no such key.
/// </summary>
internal interface ICodeStageContent
{
    /// <summary>The bytes of the text asset of that key.</summary>
    byte[] LoadTextAsset(string key);

    RenderConfiguration LoadRenderConfiguration(string key);

    /// <summary>Instantiates the object of that key at the scene's root, tracked by the content system.</summary>
    GameObject Instantiate(string key);
}
