using System.Text;
using System.Text.Json;
using Vire.Platform.Logging;

namespace Vire.Desktop.Rendering;

/// <summary>
/// The characters the player must be able to draw: printable ASCII (numbers, sizes, versions
/// and the SDK's own messages) plus every character of the text resources it ships. Taken from
/// the resources at start-up, so a text added later needs no change here, only a font that
/// covers it.
/// </summary>
internal static class Codepoints
{
    /// <summary>Printable ASCII, space to tilde.</summary>
    public static IEnumerable<int> PrintableAscii => Enumerable.Range(0x20, 0x7F - 0x20);

    /// <summary>The sorted, distinct codepoints of ASCII and every resource file in <paramref name="folder"/>.</summary>
    public static int[] ForResources(string folder) =>
        [.. PrintableAscii.Concat(ResourceTexts(folder).SelectMany(Of)).Distinct().Order()];

    /// <summary>The drawable codepoints of a text (control characters have no glyph).</summary>
    public static IEnumerable<int> Of(string text) =>
        text.EnumerateRunes().Where(r => !Rune.IsControl(r)).Select(r => r.Value);

    /// <summary>
    /// The texts of the resource files: for JSON every property name and string value, so escaped
    /// characters count as what they stand for; for plain text the whole file.
    /// </summary>
    public static IEnumerable<string> ResourceTexts(string folder)
    {
        if (!Directory.Exists(folder))
        {
            yield break;
        }

        foreach (var path in Directory.EnumerateFiles(folder, "*.txt").Order(StringComparer.Ordinal))
        {
            yield return File.ReadAllText(path);
        }

        foreach (var path in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            List<string> texts;
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(path));
                texts = [.. Strings(document.RootElement)];
            }
            catch (JsonException error)
            {
                // Whoever reads the resource reports it; the font just goes without its characters.
                Log.Warning($"Font: text resource {Path.GetFileName(path)} is not valid JSON ({error.Message}); its characters are not loaded");
                continue;
            }

            foreach (var text in texts)
            {
                yield return text;
            }
        }
    }

    private static IEnumerable<string> Strings(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                yield return element.GetString()!;
                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    yield return property.Name;
                    foreach (var text in Strings(property.Value))
                    {
                        yield return text;
                    }
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray().SelectMany(Strings))
                {
                    yield return item;
                }

                break;
        }
    }
}
