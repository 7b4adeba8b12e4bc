/*
 * Checks which characters Codepoints collects from a resource folder for the font atlas, first
 * with made-up files and then with the shipped ones.
 */
using Vire.Desktop.Rendering;

namespace Vire.Desktop.Tests.Rendering;

public sealed class CodepointsTests
{
    [Fact]
    public void The_set_is_printable_ascii_plus_every_character_of_the_resources_once()
    {
        using var folder = new TemporaryFolder("vire-desktop-tests-");
        folder.File("a.json", """{ "loc": { "键": ["游\u620f", "A\n"] } }""");
        folder.File("b.txt", "下载\t");
        folder.File("broken.json", "{ \"unclosed");
        folder.File("c.bin", "忽略");

        var set = Codepoints.ForResources(folder.Path);

        // The result is sorted and free of duplicates. JSON escapes are decoded, control
        // characters dropped, the .bin file ignored, and the broken JSON does not throw.
        Assert.Equal([.. Enumerable.Range(0x20, 0x5F), '下', '戏', '游', '载', '键'], set);
    }

    [Fact]
    public void The_shipped_texts_are_all_in_the_set()
    {
        var set = Codepoints.ForResources(TestPaths.Resources).ToHashSet();
        Assert.Contains('启', set);
        Assert.Contains('…', set);
        Assert.Contains('，', set);
    }
}
