/*
 * Feeds a PointerTracker mouse, touch and focus events at made-up times and checks the InputFrame
 * that comes back from each NextFrame call. Trackers are built inside the tests, so no state
 * passes from one test to another. Events go in first and Frame then closes the interval, so what
 * matters is which events fall between two Frame calls. Input positions are window pixels with y
 * down and expected positions have y up, hence the H - y in the assertions.
 */
using System.Numerics;
using Kavrolin.Desktop.Interaction;
using Kavrolin.Engine.Interaction;

namespace Kavrolin.Desktop.Tests;

public sealed class PointerTrackerTests
{
    /// <summary>
    /// A scale of one leaves the y flip as the only change to a position, so expected values can be
    /// read straight from the input.
    /// </summary>
    static readonly Vector2 One = Vector2.One;
    const int H = 720;

    /// <summary>
    /// With HasButtonEvents set, presses start from MouseButton and finger calls. Tests of the
    /// polled path build their tracker with false instead.
    /// </summary>
    static PointerTracker Tracker() => new() { HasButtonEvents = true };

    /// <summary>
    /// The polled position stays at (10, 10) unless a test gives one, so any other position in a
    /// frame must have come from an event.
    /// </summary>
    static InputFrame Frame(PointerTracker t, double time, bool polledHeld = false, Vector2? polled = null) =>
        t.NextFrame(time, polledHeld, polled ?? new Vector2(10, 10), One, H);

    [Fact]
    public void Press_and_release_between_two_frames_give_one_held_frame()
    {
        var t = Tracker();
        Assert.False(Frame(t, 0.00).PointerHeld);
        t.MouseButton(true, new Vector2(100, 200), false, 0.01);
        t.MouseButton(false, new Vector2(100, 200), false, 0.012);
        // Both events came before this frame and the polled state says released, yet the press
        // must show for one frame or a fast click would be lost. The y of 200 becomes 720 - 200 =
        // 520.
        var held = Frame(t, 0.016);
        Assert.True(held.PointerHeld);
        Assert.Equal(new Vector2(100, H - 200), held.PointerPosition);
        Assert.False(Frame(t, 0.033).PointerHeld);
        Assert.False(Frame(t, 0.050).PointerHeld);
    }

    [Fact]
    public void Release_and_press_between_two_frames_give_one_free_frame()
    {
        var t = Tracker();
        t.MouseButton(true, new Vector2(5, 5), false, 0);
        Assert.True(Frame(t, 0.016, polledHeld: true).PointerHeld);
        t.MouseButton(false, new Vector2(5, 5), false, 0.02);
        t.MouseButton(true, new Vector2(6, 6), false, 0.025);
        // The button is down again by now, and the polled state says held. The frame must still be
        // free, because otherwise the game would see one long press instead of two.
        Assert.False(Frame(t, 0.033, polledHeld: true).PointerHeld);
        Assert.True(Frame(t, 0.050, polledHeld: true).PointerHeld);
        Assert.True(Frame(t, 0.066, polledHeld: true).PointerHeld);
    }

    [Fact]
    public void A_tap_counts_once_even_when_SDL_also_reports_it_as_a_mouse_click()
    {
        var t = Tracker();
        // SDL's order: the finger, then the mouse click it made (flagged as coming from touch).
        t.FingerDown(7, new Vector2(300, 300), 1.00);
        // The flag marks this click as a copy of the finger's press, so it must not add a press of
        // its own.
        t.MouseButton(true, new Vector2(300, 300), fromTouch: true, 1.00);
        var f1 = Frame(t, 1.016, polledHeld: true);
        t.FingerUp(7, new Vector2(300, 300), 1.02);
        t.MouseButton(false, new Vector2(300, 300), fromTouch: true, 1.02);
        // Some drivers send an unflagged click just after: it falls in the quiet time after a touch.
        t.MouseButton(true, new Vector2(300, 300), false, 1.03);
        t.MouseButton(false, new Vector2(300, 300), false, 1.031);
        // The frames run on well past the last event, so a second press that was merely queued
        // would still turn up here and be counted.
        var frames = new[] { f1, Frame(t, 1.033), Frame(t, 1.050), Frame(t, 1.066), Frame(t, 1.083) };
        int presses = 0;
        bool was = false;
        // Counts changes from free to held, not held frames, so a press that lasts several frames
        // still counts as one.
        foreach (var f in frames) { if (f.PointerHeld && !was) presses++; was = f.PointerHeld; }
        Assert.Equal(1, presses);
        Assert.True(frames[0].PointerHeld);
        Assert.Equal(new Vector2(300, H - 300), frames[0].PointerPosition);
    }

    [Fact]
    public void The_mouse_works_again_once_the_quiet_time_after_a_touch_is_over()
    {
        var t = Tracker();
        t.FingerDown(1, new Vector2(10, 10), 0);
        t.FingerUp(1, new Vector2(10, 10), 0.01);
        // These two frames let the finished tap run out, so a held frame further down can only be
        // due to the mouse.
        Frame(t, 0.016);
        Frame(t, 0.033);
        // At 0.2 the finger has been up for only 0.19 s, which is still within the quiet time. The
        // press is dropped even though the polled state also says held.
        t.MouseButton(true, new Vector2(50, 60), false, 0.2);
        Assert.False(Frame(t, 0.21, polledHeld: true).PointerHeld);
        t.MouseButton(false, new Vector2(50, 60), false, 0.22);
        // The extra 0.1 puts this press clearly past the quiet time. The frame at 0.9 comes after
        // it only while MouseQuietAfterTouch is below 0.6, so raising the constant beyond that
        // means moving the frame too.
        t.MouseButton(true, new Vector2(50, 60), false, 0.2 + PointerTracker.MouseQuietAfterTouch + 0.1);
        Assert.True(Frame(t, 0.9, polledHeld: true, polled: new Vector2(50, 60)).PointerHeld);
    }

    [Fact]
    public void Losing_focus_ends_the_press_and_a_still_held_button_does_not_press_again()
    {
        // The rule must hold for both sources of presses, so the same steps run once with button
        // events and once with the polled state alone.
        foreach (bool events in new[] { true, false })
        {
            var t = new PointerTracker { HasButtonEvents = events };
            if (events) t.MouseButton(true, new Vector2(1, 1), false, 0);
            Assert.True(Frame(t, 0.016, polledHeld: true).PointerHeld);
            t.SetActive(false);
            Assert.False(Frame(t, 0.033, polledHeld: true).PointerHeld);
            t.SetActive(true);
            // Focus is back and the button was never released. The polled state still says held,
            // but that must not be taken for a new press.
            Assert.False(Frame(t, 0.050, polledHeld: true).PointerHeld);
            Assert.False(Frame(t, 0.066, polledHeld: true).PointerHeld);
        }
    }

    [Fact]
    public void A_release_outside_the_window_that_sent_no_event_still_ends_the_press()
    {
        var t = Tracker();
        t.MouseButton(true, new Vector2(1, 1), false, 0);
        Assert.True(Frame(t, 0.016, polledHeld: true).PointerHeld);
        // Being outside the window does not end a drag: the press lasts as long as the polled
        // state says held.
        Assert.True(Frame(t, 0.033, polledHeld: true, polled: new Vector2(-40, 900)).PointerHeld);
        // No MouseButton(false) was sent, so the polled state alone has to end the press, or it
        // would stay stuck.
        Assert.False(Frame(t, 0.050, polledHeld: false, polled: new Vector2(-40, 900)).PointerHeld);
    }

    [Fact]
    public void Without_button_events_presses_come_from_the_polled_state()
    {
        var t = new PointerTracker { HasButtonEvents = false };
        // Two presses with one free frame between them. Each frame must echo its own polled value,
        // with no delay and no merging.
        var held = new[] { false, true, true, false, true };
        var got = held.Select((h, i) => Frame(t, i * 0.016, polledHeld: h).PointerHeld).ToArray();
        Assert.Equal(held, got);
    }

    /// <summary>
    /// The scale is applied before the flip, and the height is in scaled pixels: (100, 50) at scale
    /// 2 becomes (200, 100), and 1440 - 100 gives y = 1340. The top edge maps to the full height
    /// and the bottom edge to 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 1f, 1f, 720, 100f, 670f)]
    [InlineData(100f, 50f, 2f, 2f, 1440, 200f, 1340f)]
    [InlineData(0f, 0f, 1f, 1f, 720, 0f, 720f)]
    [InlineData(640f, 720f, 1f, 1f, 720, 640f, 0f)]
    public void Window_pixels_become_engine_pixels_with_y_up(float x, float y, float sx, float sy, int height, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), PointerTracker.ToScreen(new Vector2(x, y), new Vector2(sx, sy), height));

    [Fact]
    public void The_pointer_follows_the_mouse_while_held_and_the_first_finger_while_touching()
    {
        // With events, moves come from them (the polled position may stand still during a press).
        var t = Tracker();
        t.MouseButton(true, new Vector2(10, 10), false, 0);
        Frame(t, 0.016, true, new Vector2(10, 10));
        t.MouseMoved(new Vector2(30, 40), false, 0.02);
        Assert.Equal(new Vector2(30, H - 40), Frame(t, 0.033, true, new Vector2(10, 10)).PointerPosition);
        // A move flagged as coming from touch must not shift the mouse pointer, so the next frame
        // still gives (30, 680).
        t.MouseMoved(new Vector2(35, 45), fromTouch: true, 0.04);
        Assert.Equal(new Vector2(30, H - 40), Frame(t, 0.05, true, new Vector2(10, 10)).PointerPosition);

        // Without events the polled position is all there is.
        var p = new PointerTracker { HasButtonEvents = false };
        Frame(p, 0.016, true, new Vector2(10, 10));
        Assert.Equal(new Vector2(50, H - 60), Frame(p, 0.033, true, new Vector2(50, 60)).PointerPosition);

        var u = Tracker();
        u.FingerDown(1, new Vector2(100, 100), 5);
        u.FingerDown(2, new Vector2(500, 500), 5.001);
        // The polled mouse sits on the second finger here. Neither that nor the second finger's
        // own moves may take the pointer away from finger 1.
        Frame(u, 5.016, polledHeld: true, polled: new Vector2(500, 500));
        u.FingerMoved(2, new Vector2(520, 520), 5.02);
        u.FingerMoved(1, new Vector2(120, 130), 5.02);
        var f = Frame(u, 5.033, polledHeld: true, polled: new Vector2(520, 520));
        Assert.True(f.PointerHeld);
        Assert.Equal(new Vector2(120, H - 130), f.PointerPosition);
    }

    [Fact]
    public void Touches_carry_their_phases_and_a_quick_tap_ends_on_the_next_frame()
    {
        var t = Tracker();
        t.FingerDown(42, new Vector2(10, 20), 0);
        var f1 = Frame(t, 0.016);
        var f2 = Frame(t, 0.033);
        t.FingerMoved(42, new Vector2(15, 20), 0.04);
        var f3 = Frame(t, 0.050);
        // Finger 43 goes down and up before the next frame. Its Began is reported in f4 and its
        // Ended is kept for f5, so neither phase is lost. Finger 42 began long before, so its
        // Ended can go out in f4 at once.
        t.FingerDown(43, new Vector2(200, 200), 0.055);
        t.FingerUp(43, new Vector2(200, 200), 0.056);
        t.FingerUp(42, new Vector2(15, 20), 0.057);
        var f4 = Frame(t, 0.066);
        var f5 = Frame(t, 0.083);
        var f6 = Frame(t, 0.100);

        Assert.Equal([TouchPhase.Began], f1.Touches.Select(x => x.phase));
        // The raw id 42 is reported as 0, and finger 43 gets 1 while 0 is still in use.
        Assert.Equal(0, f1.Touches[0].fingerId);
        Assert.Equal([TouchPhase.Stationary], f2.Touches.Select(x => x.phase));
        Assert.Equal([TouchPhase.Moved], f3.Touches.Select(x => x.phase));
        Assert.Equal(new Vector2(15, H - 20), f3.Touches[0].position);
        Assert.Equal([(0, TouchPhase.Ended), (1, TouchPhase.Began)], f4.Touches.Select(x => (x.fingerId, x.phase)));
        Assert.Equal([(1, TouchPhase.Ended)], f5.Touches.Select(x => (x.fingerId, x.phase)));
        // An ended touch is reported once and then leaves the list.
        Assert.Empty(f6.Touches);
    }
}
