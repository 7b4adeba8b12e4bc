/*
 * Pins down how LogValue.Cut shortens a long text for the log: up to 256 characters pass
 * unchanged, and longer ones keep their start and gain a note of the full length.
 */
using Vire.Platform.Logging;

namespace Vire.Platform.Tests.Logging;

public sealed class LogValueTests
{
    [Theory]
    [InlineData(0, "")]
    [InlineData(256, null)]
    [InlineData(257, "…(257 chars)")]
    [InlineData(8_000_000, "…(8000000 chars)")]
    public void A_value_longer_than_256_characters_shows_its_first_256_and_its_length(int length, string? tail)
    {
        var value = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + (i % 26))));

        var shown = LogValue.Cut(value);

        Assert.Equal(tail is null ? value : value[..Math.Min(length, 256)] + tail, shown);
    }

    [Fact]
    public void No_value_shows_as_nothing() => Assert.Equal(string.Empty, LogValue.Cut(null));

    [Fact]
    public void A_character_outside_the_basic_plane_at_the_cut_is_left_out_whole()
    {
        // The emoji takes two chars, at indexes 255 and 256, so a cut after 256 would split it.
        // Only the 255 letters stay, while the length still counts 255 + 2 + 10 = 267.
        var value = new string('a', 255) + "😀" + new string('b', 10);

        Assert.Equal(new string('a', 255) + "…(267 chars)", LogValue.Cut(value));
    }
}
