using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BriskKelvoSDK.Common;

/// <summary>
/// Takes over plain data classes (a public parameterless constructor, not a collection, not a
/// framework type) so that their JSON follows the bridge's mapping rather than the serializer's
/// defaults; see <see cref="KelvoSDKRecordConverter{T}"/>.
/// </summary>
internal sealed class KelvoSDKRecordConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsClass
        && !typeToConvert.IsAbstract
        && typeToConvert != typeof(object)
        && !typeof(IEnumerable).IsAssignableFrom(typeToConvert)
        && typeToConvert.GetConstructor(Type.EmptyTypes) is not null
        && !(typeToConvert.Namespace ?? string.Empty).StartsWith("System", StringComparison.Ordinal);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(KelvoSDKRecordConverter<>).MakeGenericType(typeToConvert))!;
}
