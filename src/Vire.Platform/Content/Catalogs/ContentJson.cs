using System.Text.Json.Serialization;

namespace Vire.Platform.Content;

/// <summary>The one JSON context for every content file.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip)]
[JsonSerializable(typeof(ContentCatalog))]
[JsonSerializable(typeof(ContentSettings))]
[JsonSerializable(typeof(RenderingConfiguration))]
[JsonSerializable(typeof(ContentObjectDescription))]
public sealed partial class ContentJson : JsonSerializerContext;
