using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Physics;

namespace Kavrolin.Engine.Interaction;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct TouchPoint(int fingerId, Vector2 position, TouchPhase phase);

/// <summary>
/// The keys a child may play with instead of a mouse or a finger, as the host reads them from the
/// keyboard, a game pad or a switch interface (which sends keys).
/// </summary>
[Flags]
public enum PlayKeys
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 4,
    Right = 8,
    /// <summary>Space, or the pad's A button: presses the keyboard pointer, or chooses while scanning.</summary>
    Press = 16,
    /// <summary>Enter: the second key a one-switch interface may send.</summary>
    Enter = 32,
    /// <summary>Tab: steps the highlight on for two-switch players.</summary>
    Step = 64,
}

/// <summary>What the host saw since the last frame. Screen pixels, origin bottom left, y up.</summary>
public sealed class InputFrame
{
    /// <summary>The primary pointer (mouse button or first touch) is held.</summary>
    public bool PointerHeld;
    public Vector2 PointerPosition;
    public List<TouchPoint> Touches = new();
    public bool BackReleased;
    /// <summary>
    /// The back key's state this frame, for hosts that read the key itself (a desktop keyboard): the
    /// world then tells a short press (released within <see cref="InputState.BackHoldSeconds"/>) from
    /// a hold. Auto-repeat of the key is not a press.
    /// </summary>
    public bool BackHeld;
    /// <summary>The play keys held this frame.</summary>
    public PlayKeys Keys;
    /// <summary>A game pad's left stick, each axis −1 to 1, y up.</summary>
    public Vector2 Stick;

    public static InputFrame Idle => new();

    /// <summary>Copies this frame into another (one that input filters may change without touching the host's).</summary>
    public void CopyTo(InputFrame c)
    {
        c.PointerHeld = PointerHeld;
        c.PointerPosition = PointerPosition;
        c.Touches.Clear();
        c.Touches.AddRange(Touches);
        c.BackReleased = BackReleased;
        c.BackHeld = BackHeld;
        c.Keys = Keys;
        c.Stick = Stick;
    }
}

/// <summary>The input of the current frame, with press and release edges.</summary>
public sealed class InputState
{
    bool wasHeld;
    Vector2 lastPosition;
    SceneObject? pressedObject;
    readonly List<TouchPoint> touches = new();

    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool BackKeyReleased { get; private set; }
    /// <summary>True in the one frame in which the back key has been held for <see cref="BackHoldSeconds"/>.</summary>
    public bool BackKeyHeldLong { get; private set; }
    /// <summary>How far a hold of the back key has come, 0 to 1 (0 when the key is up or the hold has fired).</summary>
    public float BackHoldProgress { get; private set; }
    /// <summary>How long the back key must be held for what cannot be undone (leaving a puzzle, quitting).</summary>
    public const float BackHoldSeconds = 1f;
    public IReadOnlyList<TouchPoint> Touches => touches;
    /// <summary>The play keys held this frame.</summary>
    public PlayKeys KeysHeld { get; private set; }
    /// <summary>The play keys that went down this frame.</summary>
    public PlayKeys KeysPressed { get; private set; }
    public Vector2 Stick { get; private set; }
    public bool MultiTouchEnabled { get; set; } = true;
    /// <summary>The current press began over an interface element.</summary>
    public bool PressStartedOverUI { get; internal set; }
    /// <summary>The object whose collider took the current press, if any.</summary>
    public SceneObject? PressedObject => pressedObject;
    /// <summary>What lies over the world on the screen (the interface): it hears each frame's presses first.</summary>
    public IPointerOverlay? Overlay { get; set; }

    bool backWasHeld, backHoldFired;
    double backHeldFor;

    internal void BeginFrame(InputFrame f, ScreenInfo screen, float dt = 0)
    {
        // The back key read as a state: a release before the hold time is a short press; holding it
        // that long fires once, and its release then counts for nothing.
        BackKeyHeldLong = false;
        bool shortRelease = false;
        if (f.BackHeld)
        {
            backHeldFor = backWasHeld ? backHeldFor + dt : 0;
            if (!backHoldFired && backHeldFor >= BackHoldSeconds - 1e-6) { backHoldFired = true; BackKeyHeldLong = true; }
        }
        else if (backWasHeld)
        {
            shortRelease = !backHoldFired;
            backHeldFor = 0;
            backHoldFired = false;
        }
        backWasHeld = f.BackHeld;
        BackHoldProgress = f.BackHeld && !backHoldFired ? (float)Math.Clamp(backHeldFor / BackHoldSeconds, 0, 1) : 0;

        KeysPressed = f.Keys & ~KeysHeld;
        KeysHeld = f.Keys;
        Stick = f.Stick;

        PointerHeld = f.PointerHeld;
        PointerDown = f.PointerHeld && !wasHeld;
        PointerUp = !f.PointerHeld && wasHeld;
        wasHeld = f.PointerHeld;
        PointerPosition = f.PointerPosition;
        PointerDelta = PointerDown ? Vector2.Zero : f.PointerPosition - lastPosition;
        lastPosition = f.PointerPosition;
        BackKeyReleased = f.BackReleased || shortRelease;
        touches.Clear();
        if (MultiTouchEnabled) touches.AddRange(f.Touches);
        else if (f.Touches.Count > 0) touches.Add(f.Touches[0]);
    }

    /// <summary>
    /// The one way presses reach the game, each as a <see cref="PointerEvent"/>: first the interface;
    /// then the primary pointer (the mouse or the first finger) to the 2D collider drawn on top under
    /// it, which hears its press, drag and release; then every finger (the mouse when there are no
    /// touches) to the 3D collider in front under it, which hears the press, and to every
    /// <see cref="IPointerListener"/>.
    /// </summary>
    internal void DispatchPointerEvents(World w)
    {
        Overlay?.Dispatch(this);
        var cam = w.MainCamera;
        DispatchPrimary(w, cam);
        DispatchFingers(w, cam);
    }

    void DispatchPrimary(World w, Camera? cam)
    {
        if (PointerDown)
        {
            pressedObject = null;
            var at = new PointerEvent(0, PointerPhase.Down, PointerPosition, cam, ui: Overlay);
            var col = w.Physics.TopmostColliderAt(at.World);
            if (col != null)
            {
                pressedObject = col.gameObject;
                Send(pressedObject, new PointerEvent(0, PointerPhase.Down, PointerPosition, cam, target: pressedObject, ui: Overlay));
            }
            return;
        }
        if (pressedObject == null) return;
        if (pressedObject.IsDestroyed) { pressedObject = null; return; }
        if (PointerHeld)
        {
            Send(pressedObject, new PointerEvent(0, PointerPhase.Drag, PointerPosition, cam, PointerDelta != Vector2.Zero, pressedObject, Overlay));
        }
        else if (PointerUp)
        {
            var o = pressedObject;
            pressedObject = null;
            Send(o, new PointerEvent(0, PointerPhase.Up, PointerPosition, cam, target: o, ui: Overlay));
        }
    }

    // Kept between frames, so that a frame without presses makes no garbage.
    readonly List<PointerEvent> fingerEvents = new();
    readonly List<IPointerListener> listeners = new();

    void DispatchFingers(World w, Camera? cam)
    {
        fingerEvents.Clear();
        if (touches.Count > 0)
        {
            foreach (var t in touches)
            {
                var phase = t.phase switch
                {
                    TouchPhase.Began => PointerPhase.Down,
                    TouchPhase.Ended or TouchPhase.Canceled => PointerPhase.Up,
                    _ => PointerPhase.Drag,
                };
                fingerEvents.Add(new PointerEvent(t.fingerId, phase, t.position, cam, t.phase == TouchPhase.Moved, ui: Overlay));
            }
        }
        else if (PointerDown) fingerEvents.Add(new PointerEvent(0, PointerPhase.Down, PointerPosition, cam, ui: Overlay));
        else if (PointerUp) fingerEvents.Add(new PointerEvent(0, PointerPhase.Up, PointerPosition, cam, ui: Overlay));
        else if (PointerHeld) fingerEvents.Add(new PointerEvent(0, PointerPhase.Drag, PointerPosition, cam, PointerDelta != Vector2.Zero, ui: Overlay));
        if (fingerEvents.Count == 0) return;

        listeners.Clear();
        var live = w.LiveComponents;
        for (int i = 0; i < live.Count; i++)
            if (live[i] is IPointerListener l && live[i].isActiveAndEnabled) listeners.Add(l);

        foreach (var e in fingerEvents)
        {
            if (e.Phase == PointerPhase.Down && cam != null && w.Physics.Raycast(cam.ScreenPointToRay(e.Screen), out var hit))
            {
                var o = hit.collider.gameObject;
                Send(o, new PointerEvent(e.PointerId, PointerPhase.Down, e.Screen, cam, target: o, ui: Overlay));
            }
            foreach (var l in listeners)
            {
                var c = (Component)l;
                if (c.isActiveAndEnabled) l.OnPointer(e);
            }
        }
    }

    static void Send(SceneObject o, PointerEvent e)
    {
        foreach (var c in o.Components.ToArray())
        {
            if (o.IsDestroyed || !o.activeInHierarchy) return;
            if (!c.isActiveAndEnabled) continue;
            if (c is not IPointerHandler h) continue;
            try
            {
                switch (e.Phase)
                {
                    case PointerPhase.Down: h.OnPointerDown(e); break;
                    case PointerPhase.Drag: h.OnPointerDrag(e); break;
                    case PointerPhase.Up: h.OnPointerUp(e); break;
                }
            }
            catch (Exception ex) { c.Fault(HookName(e.Phase), ex); }
        }
    }

    static string HookName(PointerPhase phase) => phase switch
    {
        PointerPhase.Down => "OnPointerDown",
        PointerPhase.Drag => "OnPointerDrag",
        _ => "OnPointerUp",
    };

    internal void ObjectDeactivated(SceneObject o)
    {
        if (pressedObject != null && (pressedObject == o || pressedObject.transform.IsChildOf(o.transform))) pressedObject = null;
        Overlay?.Forget(o);
    }
}

/// <summary>The current frame's pointer, keys and touches.</summary>
public static class Input
{
    static InputState S => World.Current.Input;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerDown => S.PointerDown;
    public static bool PointerUp => S.PointerUp;
    /// <summary>Screen pixels, origin bottom left.</summary>
    public static Vector2 PointerPosition => S.PointerPosition;
    /// <summary>The pointer in world units under the main camera.</summary>
    public static Vector2 PointerWorld => Camera.main?.ScreenToWorld(S.PointerPosition) ?? S.PointerPosition;
    public static bool BackKeyReleased => S.BackKeyReleased;
    /// <summary>True in the frame in which any of the keys went down.</summary>
    public static bool KeyPressed(PlayKeys keys) => (S.KeysPressed & keys) != 0;
    public static bool KeyHeld(PlayKeys keys) => (S.KeysHeld & keys) != 0;
    public static bool BackKeyHeldLong => S.BackKeyHeldLong;
    public static float BackHoldProgress => S.BackHoldProgress;
    public static IReadOnlyList<TouchPoint> Touches => S.Touches;
    public static int touchCount => S.Touches.Count;
    public static bool multiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
}
