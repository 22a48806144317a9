using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.Interaction;

public enum PointerPhase { Down, Drag, Up }

/// <summary>
/// One step of a press: where it is on the screen and in the world, what it touched, and whether an
/// interface element lies under it. Handlers read the press from here, never from a global pointer,
/// so the same handler serves a mouse, a finger or a press made by code (another way of playing).
/// </summary>
public readonly struct PointerEvent
{
    readonly IPointerOverlay? ui;

    public PointerEvent(int pointerId, PointerPhase phase, Vector2 screen, Camera? camera, bool moved = false,
        SceneObject? target = null, IPointerOverlay? ui = null)
    {
        PointerId = pointerId;
        Phase = phase;
        Screen = screen;
        Camera = camera;
        Moved = moved;
        Target = target;
        this.ui = ui;
        World = camera?.ScreenToWorld(screen) ?? screen;
    }

    /// <summary>0 for the mouse; a touch's finger number otherwise.</summary>
    public int PointerId { get; }
    public PointerPhase Phase { get; }
    /// <summary>Screen pixels, origin bottom left, y up.</summary>
    public Vector2 Screen { get; }
    /// <summary>The same point in world units under <see cref="Camera"/> (the screen point when there is none).</summary>
    public Vector2 World { get; }
    /// <summary>The camera the world point was taken with: the scene's main camera.</summary>
    public Camera? Camera { get; }
    /// <summary>For <see cref="PointerPhase.Drag"/>: the press moved since the last frame (otherwise it was held still).</summary>
    public bool Moved { get; }
    /// <summary>The object whose collider took the press, if any.</summary>
    public SceneObject? Target { get; }

    /// <summary>True when an interface element lies under the press now.</summary>
    public bool OverUI => ui != null && ui.IsPointerOver(Screen);

    /// <summary>The world point under the press at this distance in front of the camera.</summary>
    public Vector3 WorldAtDepth(float depth) =>
        Camera == null ? new Vector3(Screen, 0) : Camera.ScreenToWorldPoint(new Vector3(Screen, depth));
}

/// <summary>
/// A component that hears every press of the scene, wherever it lands (every finger on a touch
/// screen, the mouse otherwise) while it is active and enabled: for handlers that are not on what they
/// move, such as a board that drags its pieces.
/// </summary>
public interface IPointerListener
{
    void OnPointer(in PointerEvent e);
}

/// <summary>
/// A component that hears the presses on its object's collider: the press, then (on a 2D collider)
/// every frame while it is held and its release, wherever the pointer is then. A hook that throws is
/// reported to the world and switches the component off.
/// </summary>
public interface IPointerHandler
{
    /// <summary>A press went down on this object's collider.</summary>
    void OnPointerDown(PointerEvent e) { }
    /// <summary>Every frame while the press that began on this object's 2D collider is held.</summary>
    void OnPointerDrag(PointerEvent e) { }
    /// <summary>The press that began on this object's 2D collider was released (wherever the pointer is).</summary>
    void OnPointerUp(PointerEvent e) { }
}

/// <summary>
/// What lies over the world on the screen and takes presses before it (the interface): it hears the
/// input of each frame first, says whether a screen point lies on it, and forgets objects that go.
/// </summary>
public interface IPointerOverlay
{
    void Dispatch(InputState input);
    bool IsPointerOver(Vector2 screen);
    void Forget(SceneObject obj);
}
