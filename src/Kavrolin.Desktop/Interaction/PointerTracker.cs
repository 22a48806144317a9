using System.Numerics;
using Kavrolin.Engine.Interaction;

namespace Kavrolin.Desktop.Interaction;

public enum PointerSource { None, Mouse, Touch }

/// <summary>
/// Turns the window's mouse and touch events into one input frame per game frame.
/// <list type="bullet">
/// <item>The primary pointer follows the left mouse button or the first finger down.</item>
/// <item>Each frame applies at most one press or release, so a press and release that fall between
/// two frames still give one held frame, and a release and press give one free frame.</item>
/// <item>Touch wins: mouse events that SDL made from a touch, or that come while a finger is down or
/// shortly after one was, are ignored, so one tap never counts twice.</item>
/// <item>Losing focus ends the press and every touch; a release outside the window (seen only in the
/// polled button state) ends the press too.</item>
/// </list>
/// Positions come in window pixels (origin top left, y down) and leave in engine screen pixels
/// (origin bottom left, y up).
/// </summary>
public sealed class PointerTracker
{
    /// <summary>Mouse input is ignored this long after the last touch event (seconds).</summary>
    public const double MouseQuietAfterTouch = 0.5;
    const int MaxQueuedEdges = 8;

    readonly record struct Edge(bool Down, Vector2 Position, PointerSource Source);

    sealed class Finger
    {
        public long SdlId;
        public int Id;
        public Vector2 Position;
        public bool BeganPending, EndedPending, Moved, Canceled;
    }

    readonly Queue<Edge> edges = new();
    readonly List<Finger> fingers = new();
    readonly object gate = new();
    Finger? primary;
    bool mouseHeld;            // the button as the events tell it
    bool lastPolledHeld;
    Vector2 mousePosition;
    double lastTouchTime = double.NegativeInfinity;
    bool active = true;

    bool outHeld;
    Vector2 outPosition;
    PointerSource outSource;

    /// <summary>True when button and motion events arrive (through the SDL hook); otherwise presses and moves come from polling.</summary>
    public bool HasButtonEvents { get; set; }

    public bool Held => outHeld;
    public PointerSource Source => outSource;

    // ------------------------------------------------------------------ events

    public void MouseButton(bool down, Vector2 windowPosition, bool fromTouch, double time)
    {
        lock (gate)
        {
            if (!active || fromTouch || TouchRecently(time)) return;
            if (down == mouseHeld) return;
            mouseHeld = down;
            mousePosition = windowPosition;
            Enqueue(new Edge(down, windowPosition, PointerSource.Mouse));
        }
    }

    public void MouseMoved(Vector2 windowPosition, bool fromTouch, double time)
    {
        lock (gate)
        {
            if (!active || fromTouch || TouchRecently(time)) return;
            mousePosition = windowPosition;
        }
    }

    public void FingerDown(long sdlId, Vector2 windowPosition, double time)
    {
        lock (gate)
        {
            if (!active) return;
            lastTouchTime = time;
            if (fingers.Any(f => f.SdlId == sdlId && !f.EndedPending)) { FingerMoved(sdlId, windowPosition, time); return; }
            var f = new Finger { SdlId = sdlId, Id = FreeId(), Position = windowPosition, BeganPending = true };
            fingers.Add(f);
            if (primary == null)
            {
                // A touch takes over from a mouse press that is still going.
                if (mouseHeld) { mouseHeld = false; Enqueue(new Edge(false, mousePosition, PointerSource.Mouse)); }
                primary = f;
                Enqueue(new Edge(true, windowPosition, PointerSource.Touch));
            }
        }
    }

    public void FingerMoved(long sdlId, Vector2 windowPosition, double time)
    {
        lock (gate)
        {
            if (!active) return;
            lastTouchTime = time;
            var f = fingers.FirstOrDefault(x => x.SdlId == sdlId && !x.EndedPending);
            if (f == null) return;
            f.Position = windowPosition;
            f.Moved = true;
        }
    }

    public void FingerUp(long sdlId, Vector2 windowPosition, double time, bool canceled = false)
    {
        lock (gate)
        {
            if (!active) return;
            lastTouchTime = time;
            var f = fingers.FirstOrDefault(x => x.SdlId == sdlId && !x.EndedPending);
            if (f == null) return;
            f.Position = windowPosition;
            f.EndedPending = true;
            f.Canceled = canceled;
            if (f == primary)
            {
                primary = null;
                Enqueue(new Edge(false, windowPosition, PointerSource.Touch));
            }
        }
    }

    /// <summary>The window lost or regained the focus. Losing it ends the press and every touch.</summary>
    public void SetActive(bool isActive)
    {
        lock (gate)
        {
            if (active == isActive) return;
            active = isActive;
            if (isActive) return;
            edges.Clear();
            mouseHeld = false;
            primary = null;
            foreach (var f in fingers) { f.EndedPending = true; f.Canceled = true; }
        }
    }

    bool TouchRecently(double time) =>
        primary != null || fingers.Any(f => !f.EndedPending) || time - lastTouchTime < MouseQuietAfterTouch;

    int FreeId()
    {
        int id = 0;
        while (fingers.Any(f => f.Id == id)) id++;
        return id;
    }

    void Enqueue(Edge e)
    {
        // A storm of clicks between two frames plays out over a few frames; beyond that, whole
        // press-release pairs are dropped so the final state stays right.
        if (edges.Count >= MaxQueuedEdges)
        {
            var keep = edges.ToArray();
            edges.Clear();
            for (int i = 0; i < keep.Length; i++)
                if (i != 1 && i != 2) edges.Enqueue(keep[i]);
        }
        edges.Enqueue(e);
    }

    // ------------------------------------------------------------------ frames

    /// <summary>
    /// The input of the next game frame. <paramref name="polledHeld"/> and <paramref name="polledPosition"/>
    /// are the mouse as polled now (window pixels); <paramref name="scale"/> maps window pixels to
    /// back-buffer pixels and <paramref name="screenHeight"/> is the back buffer's height.
    /// </summary>
    public InputFrame NextFrame(double time, bool polledHeld, Vector2 polledPosition, Vector2 scale, int screenHeight)
    {
        lock (gate)
        {
            var frame = new InputFrame();
            bool touchOwns = TouchRecently(time);
            // With events the position comes from them; polling alone misses moves during a press on some systems.
            if (active && !touchOwns && !HasButtonEvents) mousePosition = polledPosition;

            if (active)
            {
                if (!HasButtonEvents)
                {
                    if (polledHeld != lastPolledHeld) MouseButton(polledHeld, polledPosition, false, time);
                }
                else if (mouseHeld && !polledHeld)
                {
                    // The release happened where no event reached us (outside the window).
                    MouseButton(false, polledPosition, false, time);
                }
            }
            lastPolledHeld = polledHeld;

            if (!active && outHeld)
            {
                outHeld = false;
            }
            else
            {
                while (edges.Count > 0)
                {
                    var e = edges.Dequeue();
                    if (e.Down == outHeld) continue;
                    outHeld = e.Down;
                    outPosition = e.Position;
                    outSource = e.Source;
                    break;
                }
                if (edges.Count == 0)
                {
                    // Between edges the pointer follows its source: the primary finger or the mouse.
                    if (outHeld && outSource == PointerSource.Touch) { if (primary != null) outPosition = primary.Position; }
                    else if (outHeld || !touchOwns) outPosition = mousePosition;
                }
            }

            frame.PointerHeld = outHeld;
            frame.PointerPosition = ToScreen(outPosition, scale, screenHeight);

            for (int i = 0; i < fingers.Count; i++)
            {
                var f = fingers[i];
                TouchPhase phase;
                if (f.BeganPending) { phase = TouchPhase.Began; f.BeganPending = false; f.Moved = false; }
                else if (f.EndedPending) { phase = f.Canceled ? TouchPhase.Canceled : TouchPhase.Ended; fingers.RemoveAt(i--); }
                else if (f.Moved) { phase = TouchPhase.Moved; f.Moved = false; }
                else phase = TouchPhase.Stationary;
                frame.Touches.Add(new TouchPoint(f.Id, ToScreen(f.Position, scale, screenHeight), phase));
            }
            return frame;
        }
    }

    public static Vector2 ToScreen(Vector2 window, Vector2 scale, int screenHeight) =>
        new(window.X * scale.X, screenHeight - window.Y * scale.Y);
}
