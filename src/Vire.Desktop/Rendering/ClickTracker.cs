using System.Numerics;

namespace Vire.Desktop.Rendering;

/// <summary>
/// Turns the window's mouse-button events, in the order they happened, into clicks: a press and
/// then a release of the primary button, however short the time between them. A click lands where
/// the button is let go. Main thread.
/// </summary>
internal sealed class ClickTracker
{
    /// <summary>The primary (left) button, as the windowing library numbers it.</summary>
    public const int PrimaryButton = 0;

    private readonly List<Vector2> _clicks = [];
    private bool _pressed;

    /// <summary>Takes one event: <paramref name="pressed"/> true for a press, false for a release, at a window point.</summary>
    public void Add(int button, bool pressed, Vector2 at)
    {
        if (button != PrimaryButton)
        {
            return;
        }

        // A release without its press (the press happened before the window saw the pointer) is no click.
        if (!pressed && _pressed)
        {
            _clicks.Add(at);
        }

        _pressed = pressed;
    }

    /// <summary>The window points of the clicks completed since the last call, oldest first.</summary>
    public IReadOnlyList<Vector2> TakeClicks()
    {
        if (_clicks.Count == 0)
        {
            return [];
        }

        Vector2[] clicks = [.. _clicks];
        _clicks.Clear();
        return clicks;
    }
}
