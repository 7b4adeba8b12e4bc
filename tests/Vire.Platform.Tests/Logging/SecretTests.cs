/*
 * Checks that Secret.Mask gives one fixed text for null or empty and another for anything else, so
 * that not even the length shows.
 */
using Vire.Platform.Logging;

namespace Vire.Platform.Tests.Logging;

public sealed class SecretTests
{
    [Theory]
    [InlineData(null, "(empty)")]
    [InlineData("", "(empty)")]
    [InlineData("k", "****")]
    [InlineData("01234567-89ab-cdef-0123-456789abcdef", "****")]
    public void A_mask_shows_whether_a_secret_is_set_and_nothing_of_it(string? secret, string shown)
    {
        Assert.Equal(shown, Secret.Mask(secret));
    }
}
