namespace Vire.Desktop.Rendering;

/// <summary>
/// Finds the mouse-button slot in the windowing library's table of window callbacks, in the words
/// of its window record. The table's seventeen slots are, in order: position, size, close,
/// refresh, focus, iconify, maximize, framebuffer size, content scale, mouse button, cursor
/// position, cursor enter, scroll, key, character, character with modifiers and drop. The
/// graphics library sets all of them but close, refresh, framebuffer size and character with
/// modifiers (and content scale only for high-DPI windows); that pattern, with every set slot
/// pointing into the graphics library, marks the table.
/// </summary>
internal static class CallbackTable
{
    public const int Slots = 17;

    /// <summary>Where the mouse-button callback sits in the table.</summary>
    public const int MouseButtonSlot = 9;

    private const int ContentScaleSlot = 8;

    private static readonly int[] UnsetSlots = [2, 3, 7, 15];

    /// <summary>
    /// The index, among <paramref name="words"/>, of the mouse-button slot; -1 unless exactly one
    /// place matches, so that a library laid out otherwise is never written to.
    /// </summary>
    public static int FindMouseButtonSlot(ReadOnlySpan<nint> words, Func<nint, bool> inGraphicsLibrary)
    {
        var found = -1;
        for (var start = 0; start + Slots <= words.Length; start++)
        {
            if (!IsTable(words.Slice(start, Slots), inGraphicsLibrary))
            {
                continue;
            }

            if (found >= 0)
            {
                return -1;
            }

            found = start + MouseButtonSlot;
        }

        return found;
    }

    private static bool IsTable(ReadOnlySpan<nint> slots, Func<nint, bool> inGraphicsLibrary)
    {
        for (var slot = 0; slot < Slots; slot++)
        {
            var value = slots[slot];
            var unset = Array.IndexOf(UnsetSlots, slot) >= 0;
            if (unset ? value != 0 : value == 0 && slot != ContentScaleSlot)
            {
                return false;
            }

            if (value != 0 && !inGraphicsLibrary(value))
            {
                return false;
            }
        }

        return true;
    }
}
