using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>
/// The touches of this frame as the board's drag managers read them: the device's touches when there
/// are any, otherwise the primary pointer (the mouse, or the headless host's pointer) as one touch.
/// </summary>
/// <summary>What a board component does with the finger's press, move and release.</summary>
public interface IBoardTouchHandler
{
    void Began(Vector2 screen);
    void Moved(Vector2 screen);
    void Ended();
}

public static class BoardTouches
{
    /// <summary>Hands this frame's touches (or the mouse as one) to the handler, phase by phase.</summary>
    public static void Dispatch(IBoardTouchHandler handler)
    {
        foreach (var touch in Current())
        {
            switch (touch.phase)
            {
                case TouchPhase.Began: handler.Began(touch.position); break;
                case TouchPhase.Moved: handler.Moved(touch.position); break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled: handler.Ended(); break;
            }
        }
    }

    public static IReadOnlyList<TouchPoint> Current()
    {
        if (Input.touchCount > 0) return Input.Touches;
        if (Input.PointerDown) return [new TouchPoint(0, Input.PointerPosition, TouchPhase.Began)];
        if (Input.PointerUp) return [new TouchPoint(0, Input.PointerPosition, TouchPhase.Ended)];
        if (Input.PointerHeld)
            return [new TouchPoint(0, Input.PointerPosition, World.Current.Input.PointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary)];
        return [];
    }

    /// <summary>A screen point in world units under the main camera (z = 0).</summary>
    public static Vector3 ToWorld(Vector2 screen)
    {
        var cam = Camera.main;
        var w = cam?.ScreenToWorld(screen) ?? screen;
        return new Vector3(w, 0);
    }
}
