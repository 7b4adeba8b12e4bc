using Vire.Platform;
using Vire.Platform.Rendering;
using Vire.Platform.Scene;
using Vire.Tools;

namespace Vire.Tests.hot_update;

/// <summary>
/// Content for the code-loading stage: the metadata images of the listed assemblies, the
/// module images by file name, a rendering configuration per key and "Entry" as an object
/// whose component is the sample game's entry type, resolved from the loaded code.
/// </summary>
internal sealed class StageContent : ICodeStageContent
{
    public const string EntryType = "Sample.Game.GameEntry";

    private static readonly Lazy<Dictionary<string, byte[]>> Images = new(() =>
        SampleCode.MetadataImages().Concat(SampleCode.ModuleImages()).ToDictionary(e => e.Item1, e => e.Item2));

    public List<string> Requests { get; } = [];

    /// <summary>Keys whose next load fails, one key per failure.</summary>
    public List<string> FailOnce { get; } = [];

    public byte[] LoadTextAsset(string key)
    {
        Requests.Add(key);
        if (FailOnce.Remove(key) || !Images.Value.TryGetValue(key, out var bytes))
        {
            throw new KeyNotFoundException(key);
        }

        return bytes;
    }

    public RenderConfiguration LoadRenderConfiguration(string key)
    {
        Requests.Add(key);
        return new RenderConfiguration(key);
    }

    public GameObject Instantiate(string key)
    {
        Requests.Add(key);
        var type = Player.Current.Code.ResolveType(EntryType) ?? throw new InvalidOperationException("no " + EntryType);
        var node = Player.Current.Loop.Scene.CreateObject(key);
        node.AddComponent(type);
        return node;
    }
}
