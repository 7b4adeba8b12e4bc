using Vire.Desktop.Rendering;

namespace Vire.Desktop.Tests.Rendering;

public sealed class TextLayoutTests
{
    // Every character one unit wide, so widths are character counts.
    private static IReadOnlyList<string> Wrap(string text, float width) => TextLayout.Wrap(text, width, s => s.Length);

    [Theory]
    [InlineData("Checking your device...", 40, new[] { "Checking your device..." })]
    [InlineData("The network is unavailable now", 12, new[] { "The network", "is", "unavailable", "now" })]
    [InlineData("abcdefghij", 4, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ab abcdefghij", 4, new[] { "ab", "abcd", "efgh", "ij" })]
    [InlineData("正在检查设备……", 4, new[] { "正在检查", "设备……" })]
    [InlineData("网络连接失败，请检查", 6, new[] { "网络连接失", "败，请检查" })]
    [InlineData("下载 12.5 MB，是否", 8, new[] { "下载 12.5", "MB，是否" })]
    [InlineData("first\nsecond", 20, new[] { "first", "second" })]
    [InlineData("", 10, new[] { "" })]
    public void Lines_break_between_words_and_cjk_characters_but_not_before_closing_punctuation(string text, float width, string[] lines) =>
        Assert.Equal(lines, Wrap(text, width));
}
