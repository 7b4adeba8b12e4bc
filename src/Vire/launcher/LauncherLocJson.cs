using System.Text.Json.Serialization;

namespace Vire;

/// <summary>
/// The reader of the launcher's text resource, generated at build time: a reader made by
/// reflection at run time costs tens of milliseconds before the first frame.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LauncherLoc))]
internal sealed partial class LauncherLocJson : JsonSerializerContext;
