/*
 * Checks how ClickTracker turns button events into clicks: Add takes presses and releases as they
 * arrive, and TakeClicks hands over the finished clicks once per frame.
 */
using System.Numerics;
using Vire.Desktop.Rendering;

namespace Vire.Desktop.Tests.Rendering;

public sealed class ClickTrackerTests
{
    private static readonly Vector2 A = new(10, 20);
    private static readonly Vector2 B = new(30, 40);

    [Fact]
    public void Every_press_and_release_of_the_primary_button_between_two_frames_is_a_click_where_it_was_let_go()
    {
        var tracker = new ClickTracker();

        // Two quick clicks inside one frame, the second let go elsewhere.
        tracker.Add(ClickTracker.PrimaryButton, pressed: true, A);
        tracker.Add(ClickTracker.PrimaryButton, pressed: false, A);
        tracker.Add(ClickTracker.PrimaryButton, pressed: true, A);
        tracker.Add(ClickTracker.PrimaryButton, pressed: false, B);

        // A click takes the position of its release, so the second is at B. Taking the clicks also
        // empties the list.
        Assert.Equal([A, B], tracker.TakeClicks());
        Assert.Empty(tracker.TakeClicks());
    }

    [Fact]
    public void A_click_held_across_frames_counts_when_it_is_let_go()
    {
        var tracker = new ClickTracker();

        tracker.Add(ClickTracker.PrimaryButton, pressed: true, A);
        // Taking clicks must not forget a press that is still held, or the release in a later
        // frame would be lost.
        Assert.Empty(tracker.TakeClicks());
        tracker.Add(ClickTracker.PrimaryButton, pressed: false, B);

        Assert.Equal([B], tracker.TakeClicks());
    }

    [Fact]
    public void A_release_without_its_press_and_other_buttons_are_no_clicks()
    {
        var tracker = new ClickTracker();

        tracker.Add(ClickTracker.PrimaryButton, pressed: false, A);
        // Button 1 is a full press and release, so it is ignored for its number alone.
        tracker.Add(1, pressed: true, A);
        tracker.Add(1, pressed: false, A);

        Assert.Empty(tracker.TakeClicks());
    }
}
