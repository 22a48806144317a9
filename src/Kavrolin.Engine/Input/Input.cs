/*
 * Turns the raw pointer, touch and back-key state in an InputFrame into per-frame state with press
 * and release edges, and routes presses to scene objects. BeginFrame has to run before
 * DispatchPointerEvents, which reads the edges it computes. Dispatch goes to the interface first
 * and then to the object whose collider took the press; that object stays the target for drags and
 * the release until the pointer goes up, the object is destroyed or ObjectDeactivated clears it.
 * The static Input class reads the state held by World.Current.
 */
using System.Numerics;

namespace Kavrolin.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct TouchPoint(int fingerId, Vector2 position, TouchPhase phase);

/// <summary>What the host saw since the last frame. Screen pixels, origin bottom left, y up.</summary>
public sealed class InputFrame
{
    /// <summary>The primary pointer (mouse button or first touch) is held.</summary>
    public bool PointerHeld;
    public Vector2 PointerPosition;
    public List<TouchPoint> Touches = new();
    public bool BackReleased;

    public static InputFrame Idle => new();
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
    public IReadOnlyList<TouchPoint> Touches => touches;
    /// <summary>
    /// Read in BeginFrame, so a change shows in Touches from the next frame on.
    /// </summary>
    public bool MultiTouchEnabled { get; set; } = true;
    /// <summary>The current press began over an interface element.</summary>
    public bool PressStartedOverUI { get; internal set; }
    /// <summary>The object whose collider took the current press, if any.</summary>
    public SceneObject? PressedObject => pressedObject;

    internal void BeginFrame(InputFrame f, ScreenInfo screen)
    {
        PointerHeld = f.PointerHeld;
        // Both edges compare this frame with wasHeld, so wasHeld may be overwritten only after
        // them. Held values of false, true, true, false give a down edge in the second frame and
        // an up edge in the fourth.
        PointerDown = f.PointerHeld && !wasHeld;
        PointerUp = !f.PointerHeld && wasHeld;
        wasHeld = f.PointerHeld;
        PointerPosition = f.PointerPosition;
        // Zero on the press frame, so the jump from the last pointer position to a new press point
        // does not count as movement.
        PointerDelta = PointerDown ? Vector2.Zero : f.PointerPosition - lastPosition;
        lastPosition = f.PointerPosition;
        BackKeyReleased = f.BackReleased;
        touches.Clear();
        if (MultiTouchEnabled) touches.AddRange(f.Touches);
        else if (f.Touches.Count > 0) touches.Add(f.Touches[0]);
    }

    internal void DispatchPointerEvents(World w)
    {
        w.UI.Dispatch(this);
        if (PointerDown)
        {
            pressedObject = null;
            // Without a main camera the screen position itself serves as the world point.
            var col = w.Physics.TopmostColliderAt(w.MainCamera?.ScreenToWorld(PointerPosition) ?? PointerPosition);
            if (col != null)
            {
                // Stored before the handlers run, so that an ObjectDeactivated call made during
                // them can clear it again.
                pressedObject = col.gameObject;
                Send(pressedObject, static c => c.RunOnPointerDown());
            }
            return;
        }
        if (pressedObject == null) return;
        if (pressedObject.IsDestroyed) { pressedObject = null; return; }
        if (PointerHeld) Send(pressedObject, static c => c.RunOnPointerDrag());
        else if (PointerUp)
        {
            var o = pressedObject;
            // Cleared before the handlers run, so PressedObject is already null when they read it;
            // the local keeps the target for Send.
            pressedObject = null;
            Send(o, static c => c.RunOnPointerUp());
        }
    }

    static void Send(SceneObject o, Action<Component> call)
    {
        // Loops over a copy, because a handler may add or remove components. The object is checked
        // again before each call, so the remaining components are skipped once a handler destroys
        // or deactivates it.
        foreach (var c in o.Components.ToArray())
        {
            if (o.IsDestroyed || !o.activeInHierarchy) return;
            if (c.isActiveAndEnabled) call(c);
        }
    }

    internal void ObjectDeactivated(SceneObject o)
    {
        // A press on a child ends too when its ancestor is deactivated, and no pointer-up is sent
        // for it.
        if (pressedObject != null && (pressedObject == o || pressedObject.transform.IsChildOf(o.transform))) pressedObject = null;
        World.Current.UI.Forget(o);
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
    public static IReadOnlyList<TouchPoint> Touches => S.Touches;
    public static int touchCount => S.Touches.Count;
    public static bool multiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
}
