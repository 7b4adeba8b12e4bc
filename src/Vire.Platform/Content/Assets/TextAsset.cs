using System.Text;

namespace Vire.Platform.Content;

/// <summary>A text asset: one bundle entry, readable as UTF-8 text or as raw bytes (module images, metadata).</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string name { get; } = name;

    public byte[] bytes { get; } = bytes;

    public string text => Encoding.UTF8.GetString(bytes);
}
