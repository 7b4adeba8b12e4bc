using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BriskKelvoSDK.Common;

/// <summary>
/// The bridge's one JSON reader and writer. Writes compact JSON with letters outside ASCII
/// unescaped and absent members as null; reads records by member name (see
/// <see cref="KelvoSDKRecordConverter{T}"/>). Maps from text to values are written in their
/// enumeration order, each value by its own kind. Safe to use from any thread.
/// </summary>
internal static class KelvoSDKJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        // The text goes to the platform SDK, never into a web page, so only what JSON itself
        // requires is escaped.
        Encoder = KelvoSDKJsonEncoder.Instance,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new KelvoSDKRecordConverterFactory() },
    };

    /// <summary>The JSON text of a value, written by its run-time type; "null" for none.</summary>
    public static string Write(object? value) =>
        JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), Options);

    /// <summary>
    /// Reads a value of type <typeparamref name="T"/>. JSON null gives none for a reference type.
    /// </summary>
    /// <exception cref="KelvoSDKJsonException">The text is absent or malformed, or a value does not fit.</exception>
    public static T? Read<T>(string? json) => (T?)Read(json, typeof(T));

    /// <inheritdoc cref="Read{T}(string?)"/>
    public static object? Read(string? json, Type type)
    {
        if (json is null)
        {
            throw new KelvoSDKJsonException($"No JSON text to read {type.Name} from.");
        }

        try
        {
            return JsonSerializer.Deserialize(json, type, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or TargetInvocationException)
        {
            throw Failure(type, e);
        }
    }

    /// <summary>
    /// Field-filling read: the public instance fields of <paramref name="target"/> whose names
    /// appear as keys (exact spelling) take the values; other fields keep what they hold and
    /// unknown keys are ignored. Either every matched field is set or, on failure, none is.
    /// </summary>
    /// <exception cref="KelvoSDKJsonException">The text is not a JSON object, or a value does not fit.</exception>
    public static void Populate(string? json, object target)
    {
        var type = target.GetType();
        if (json is null)
        {
            throw new KelvoSDKJsonException($"No JSON text to fill {type.Name} from.");
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"Expected a JSON object, found {document.RootElement.ValueKind}.");
            }

            var fields = KelvoSDKJsonMember.Of(type).Where(m => m.IsField).ToDictionary(m => m.Name, StringComparer.Ordinal);
            var values = new List<(KelvoSDKJsonMember Member, object? Value)>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (fields.TryGetValue(property.Name, out var field))
                {
                    values.Add((field, field.Read(property.Value, Options)));
                }
            }

            foreach (var (member, value) in values)
            {
                member.SetValue(target, value);
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or TargetInvocationException)
        {
            throw Failure(type, e);
        }
    }

    /// <summary>Whether the text reads as one JSON object; false for an absent or malformed text.</summary>
    public static bool IsObject(string? json)
    {
        if (json is null)
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static KelvoSDKJsonException Failure(Type type, Exception e)
    {
        var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
        return new KelvoSDKJsonException($"Cannot read {type.Name} from JSON: {cause.Message}", cause);
    }
}
