using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace BriskKelvoSDK.Common;

/// <summary>One public instance field or read-write property of a record, as the JSON mapping sees it.</summary>
internal sealed class KelvoSDKJsonMember
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<KelvoSDKJsonMember>> Cache = new();

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private KelvoSDKJsonMember(string name, Type type, FieldInfo? field, PropertyInfo? property)
    {
        Name = name;
        Type = type;
        _field = field;
        _property = property;
    }

    public string Name { get; }

    public Type Type { get; }

    public bool IsField => _field is not null;

    private string Owner => (_field?.DeclaringType ?? _property!.DeclaringType)!.Name;

    /// <summary>Reads the member's value from a JSON value; a value that does not fit raises <see cref="JsonException"/>.</summary>
    public object? Read(JsonElement element, JsonSerializerOptions options)
    {
        try
        {
            // Ids often arrive as JSON numbers; their text is what a text member means.
            if (Type == typeof(string) && element.ValueKind == JsonValueKind.Number)
            {
                return element.GetRawText();
            }

            return element.Deserialize(Type, options);
        }
        catch (JsonException e)
        {
            throw new JsonException($"The value of \"{Name}\" does not fit {Owner}.{Name} ({Type.Name}): {e.Message}", e);
        }
    }

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }

    /// <summary>
    /// The members of a type in their JSON order: fields first, then properties, each group in
    /// declaration order (metadata order, which the compiler keeps as written).
    /// </summary>
    public static IReadOnlyList<KelvoSDKJsonMember> Of(Type type) => Cache.GetOrAdd(type, Discover);

    private static IReadOnlyList<KelvoSDKJsonMember> Discover(Type type)
    {
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;
        var fields = type.GetFields(Flags)
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .OrderBy(DeclarationOrder)
            .Select(f => new KelvoSDKJsonMember(f.Name, f.FieldType, f, null));
        var properties = type.GetProperties(Flags)
            .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true)
            .OrderBy(DeclarationOrder)
            .Select(p => new KelvoSDKJsonMember(p.Name, p.PropertyType, null, p));
        return [.. fields, .. properties];
    }

    // Base-class members come before the derived class's own, as a reader of the class would expect.
    private static (int Depth, int Token) DeclarationOrder(MemberInfo member)
    {
        var depth = 0;
        for (var t = member.DeclaringType?.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return (depth, member.MetadataToken);
    }
}
