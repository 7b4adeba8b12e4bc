using Vire.Desktop.Rendering;

namespace Vire.Desktop.Tests.Rendering;

public sealed class CallbackTableTests
{
    // Addresses inside the graphics library are 0x1000..0x1FFF here; others lie elsewhere.
    private static readonly Func<nint, bool> InLibrary = p => p is >= 0x1000 and < 0x2000;

    // The table as the graphics library fills it: close, refresh, framebuffer size, content
    // scale and character-with-modifiers unset, every other slot a function of the library.
    private static readonly nint[] Table = [0x1010, 0x1020, 0, 0, 0x1050, 0x1060, 0x1070, 0, 0, 0x10A0, 0x10B0, 0x10C0, 0x10D0, 0x10E0, 0x10F0, 0, 0x1110];

    [Fact]
    public void The_mouse_button_slot_is_found_in_the_table_among_other_words_of_the_window_record()
    {
        nint[] words = [7, 0, 0x1234, 0x1235, 0x1236, 0, 0x55_0000, .. Table, 0, 0x66_0000, 3];

        Assert.Equal(7 + CallbackTable.MouseButtonSlot, CallbackTable.FindMouseButtonSlot(words, InLibrary));
    }

    [Fact]
    public void A_high_dpi_windows_content_scale_callback_still_matches()
    {
        nint[] table = [.. Table];
        table[8] = 0x1090;

        Assert.Equal(CallbackTable.MouseButtonSlot, CallbackTable.FindMouseButtonSlot(table, InLibrary));
    }

    [Theory]
    [InlineData(9, 0)]
    [InlineData(9, 0x55_0000)]
    [InlineData(2, 0x1030)]
    [InlineData(15, 0x1100)]
    public void A_table_laid_out_otherwise_is_never_taken(int slot, long value)
    {
        nint[] table = [.. Table];
        table[slot] = (nint)value;

        Assert.Equal(-1, CallbackTable.FindMouseButtonSlot(table, InLibrary));
    }

    [Fact]
    public void Two_places_that_both_match_are_not_guessed_between()
    {
        nint[] words = [.. Table, 0, .. Table];

        Assert.Equal(-1, CallbackTable.FindMouseButtonSlot(words, InLibrary));
    }
}
