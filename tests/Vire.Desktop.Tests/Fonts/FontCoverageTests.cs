/*
 * Checks the committed font against the texts the player ships, using CmapReader for coverage and
 * the file itself for size and licence. ResourceStrings gathers the texts from the resource
 * folder, and Strings flattens each JSON document, so a new resource text is covered without
 * touching the tests.
 */
using System.Text;
using System.Text.Json;

namespace Vire.Desktop.Tests.Fonts;

public sealed class FontCoverageTests
{
    /// <summary>
    /// Parsed once and shared by the tests; only lookups follow, so their order does not matter.
    /// </summary>
    private static readonly CmapReader Font = new(File.ReadAllBytes(TestPaths.Font));

    [Fact]
    public void The_font_has_a_glyph_for_every_character_of_the_text_resources_and_printable_ascii()
    {
        // Runes keep a surrogate pair together as one codepoint, and control characters such as
        // line breaks need no glyph. The second argument of Range is a count: 0x5F values from
        // 0x20 end at 0x7E, the tilde.
        var needed = ResourceStrings().SelectMany(s => s.EnumerateRunes())
            .Where(r => !Rune.IsControl(r))
            .Select(r => r.Value)
            .Concat(Enumerable.Range(0x20, 0x5F));
        var missing = needed.Distinct().Where(c => !Font.Maps(c)).Order().ToArray();

        Assert.True(
            missing.Length == 0,
            "The font lacks " + string.Join(" ", missing.Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'"))
            + "; rebuild it with src/Vire.Desktop/Fonts/make-subset.sh");
    }

    /// <summary>
    /// The absent characters show that Maps can say no; without them a reader that accepted
    /// everything would pass the coverage test.
    /// </summary>
    [Theory]
    [InlineData('A', true)]
    [InlineData('~', true)]
    [InlineData('游', true)]
    [InlineData('，', true)]
    [InlineData('龘', false)]
    [InlineData('\u0416', false)]
    public void The_coverage_check_tells_present_from_absent_characters(char character, bool present) =>
        Assert.Equal(present, Font.Maps(character));

    [Fact]
    public void The_font_file_stays_small_and_carries_its_licence()
    {
        Assert.InRange(new FileInfo(TestPaths.Font).Length, 1, 1024 * 1024);
        var licence = File.ReadAllText(Path.Combine(Path.GetDirectoryName(TestPaths.Font)!, "OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence, StringComparison.Ordinal);
        Assert.Contains("Noto Sans CJK SC", licence, StringComparison.Ordinal);
    }

    /// <summary>Every property name and string value of the JSON resources, and the plain-text ones.</summary>
    private static IEnumerable<string> ResourceStrings()
    {
        var files = Directory.GetFiles(TestPaths.Resources);
        // Guards against a wrong or emptied folder, where the coverage test would otherwise check
        // little more than ASCII.
        Assert.Contains(files, f => Path.GetFileName(f) == "LauncherLoc.json");
        foreach (var file in files.Where(f => f.EndsWith(".txt", StringComparison.Ordinal)))
        {
            yield return File.ReadAllText(file);
        }

        foreach (var file in files.Where(f => f.EndsWith(".json", StringComparison.Ordinal)))
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var text in Strings(json.RootElement).ToArray())
            {
                yield return text;
            }
        }
    }

    /// <summary>
    /// Property names count as text too: {"a": ["b", 1]} yields "a" and "b". Numbers, booleans and
    /// null yield nothing.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => [element.GetString()!],
        JsonValueKind.Object => element.EnumerateObject().SelectMany(p => Strings(p.Value).Prepend(p.Name)),
        JsonValueKind.Array => element.EnumerateArray().SelectMany(Strings),
        _ => [],
    };
}
