/*
 * Table tests for two string helpers, HotUpdate.NormaliseRemoteText and SafePathSegment.IsSafe,
 * which need no rig or player.
 */
namespace Vire.Tests.hot_update;

public sealed class HotUpdateHelperTests
{
    /// <summary>
    /// Spaces go only at the ends, so "1 2" keeps its own, while "1\n2" closes up to "12".
    /// </summary>
    [Theory]
    [InlineData(" 12 \r\n", "12")]
    [InlineData("1\n2", "12")]
    [InlineData("\t1\t2 \n", "12")]
    [InlineData("1 2", "1 2")]
    [InlineData("\r\n", "")]
    [InlineData("v1.0", "v1.0")]
    public void Remote_texts_are_trimmed_and_lose_every_tab_and_line_break(string text, string expected) =>
        Assert.Equal(expected, HotUpdate.NormaliseRemoteText(text));

    /// <summary>
    /// Dots and spaces pass within a name, but "." and ".." alone, either slash, a colon or a
    /// control character fail.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("12", true)]
    [InlineData("v1.2-beta", true)]
    [InlineData("1 2", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc", false)]
    [InlineData("C:", false)]
    [InlineData("a\0b", false)]
    [InlineData("a\u0001", false)]
    public void Only_a_plain_name_is_a_safe_path_segment(string name, bool safe) =>
        Assert.Equal(safe, SafePathSegment.IsSafe(name));
}
