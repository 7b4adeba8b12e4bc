namespace Vire.EndToEnd.Tests;

/// <summary>What the built player carries: the sample build it needs for its default, never the tool or the formatter.</summary>
public sealed class PlayerDependencyTests
{
    [Theory]
    [InlineData("Vire.Tools")]
    [InlineData("vire-tools")]
    [InlineData("System.Runtime.Serialization.Formatters")]
    public void The_player_depends_neither_on_the_tool_nor_on_the_compatibility_formatter(string name)
    {
        var dependencies = File.ReadAllText(Path.Combine(Path.GetDirectoryName(PlayerProcess.Executable)!, "Vire.Desktop.deps.json"));

        Assert.Contains("\"Vire.Samples/", dependencies, StringComparison.Ordinal);
        Assert.DoesNotContain(name, dependencies, StringComparison.OrdinalIgnoreCase);
    }
}
