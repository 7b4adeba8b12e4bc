using Vire.Desktop.Rendering;

namespace Vire.Desktop.Tests.Rendering;

public sealed class CodepointsTests
{
    [Fact]
    public void The_set_is_printable_ascii_plus_every_character_of_the_resources_once()
    {
        var folder = Path.GetDirectoryName(TestPaths.Temporary("x"))!;
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "a.json"), """{ "loc": { "键": ["游\u620f", "A\n"] } }""");
            File.WriteAllText(Path.Combine(folder, "b.txt"), "下载\t");
            File.WriteAllText(Path.Combine(folder, "broken.json"), "{ \"unclosed");
            File.WriteAllText(Path.Combine(folder, "c.bin"), "忽略");

            var set = Codepoints.ForResources(folder);

            Assert.Equal([.. Enumerable.Range(0x20, 0x5F), '下', '戏', '游', '载', '键'], set);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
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
