using System.Text.Json;
using System.Text.Json.Serialization;

namespace BriskKelvoSDK.Common;

/// <summary>
/// JSON mapping of one record type by member name. Writing: one member per public field and
/// read-write property, fields first, each group in declaration order. Reading: a JSON key
/// takes the member of exactly its name, else the member whose name differs only in letter
/// case; an exact key beats a case variant wherever it stands. Unknown keys are ignored,
/// missing ones leave the constructor's defaults, and a value that does not fit its member
/// fails the whole read.
/// </summary>
internal sealed class KelvoSDKRecordConverter<T> : JsonConverter<T>
    where T : class
{
    private static readonly IReadOnlyList<KelvoSDKJsonMember> Members = KelvoSDKJsonMember.Of(typeof(T));
    private static readonly Dictionary<string, int> ExactIndex = BuildIndex(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> CaseInsensitiveIndex = BuildIndex(StringComparer.OrdinalIgnoreCase);

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"Expected a JSON object for {typeof(T).Name}, found {reader.TokenType}.");
        }

        using var document = JsonDocument.ParseValue(ref reader);
        var chosen = new JsonElement?[Members.Count];
        var exact = new bool[Members.Count];
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (ExactIndex.TryGetValue(property.Name, out var index))
            {
                chosen[index] = property.Value;
                exact[index] = true;
            }
            else if (CaseInsensitiveIndex.TryGetValue(property.Name, out index) && !exact[index])
            {
                chosen[index] = property.Value;
            }
        }

        var record = Activator.CreateInstance<T>();
        var values = new object?[Members.Count];
        for (var i = 0; i < Members.Count; i++)
        {
            if (chosen[i] is { } element)
            {
                values[i] = Members[i].Read(element, options);
            }
        }

        for (var i = 0; i < Members.Count; i++)
        {
            if (chosen[i] is not null)
            {
                Members[i].SetValue(record, values[i]);
            }
        }

        return record;
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach (var member in Members)
        {
            writer.WritePropertyName(member.Name);
            JsonSerializer.Serialize(writer, member.GetValue(value), member.Type, options);
        }

        writer.WriteEndObject();
    }

    private static Dictionary<string, int> BuildIndex(StringComparer comparer)
    {
        var index = new Dictionary<string, int>(comparer);
        for (var i = 0; i < Members.Count; i++)
        {
            index.TryAdd(Members[i].Name, i);
        }

        return index;
    }
}
