/*
 * Keeps a target position and zoom for the main camera; each step changes one target, clamps it
 * and writes it to the camera at once, without easing. Start takes the targets from the camera, so
 * the first step continues from the scene's own view. Without a camera the targets still change,
 * but nothing moves.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>A recording aid: moves and zooms the board's camera in steps, within bounds.</summary>
public sealed class CameraController : Component
{
    public float targetOrtho;
    public float deltaOrtho = 0.5f;
    public float minOrtho = 2f, maxOrtho = 10f;
    public float targetX, targetY;
    public float deltaMove = 0.5f;
    public float minX = -6f, maxX = 6f, minY = -4f, maxY = 4f;

    Camera? Cam => Camera.main;

    protected override void Start()
    {
        var cam = Cam;
        if (cam == null) return;
        // Taken unclamped, so a start value outside the bounds jumps to the nearest bound or
        // inside at the first step.
        targetOrtho = cam.orthographicSize;
        targetX = cam.transform.localPosition.X;
        targetY = cam.transform.localPosition.Y;
    }

    public void Right() { targetX = Math.Clamp(targetX + deltaMove, minX, maxX); Move(); }
    public void Left() { targetX = Math.Clamp(targetX - deltaMove, minX, maxX); Move(); }
    public void Up() { targetY = Math.Clamp(targetY + deltaMove, minY, maxY); Move(); }
    public void Down() { targetY = Math.Clamp(targetY - deltaMove, minY, maxY); Move(); }

    /// <summary>
    /// A smaller size is a closer view: from 5, six steps of 0.5 reach the minimum of 2, and
    /// further ones change nothing.
    /// </summary>
    public void ZoomIn() { targetOrtho = Math.Clamp(targetOrtho - deltaOrtho, minOrtho, maxOrtho); Zoom(); }
    public void ZoomOut() { targetOrtho = Math.Clamp(targetOrtho + deltaOrtho, minOrtho, maxOrtho); Zoom(); }

    public void Default()
    {
        // The targets are reset along with the camera, or the next step would jump back to the old
        // view.
        targetX = targetY = 0;
        targetOrtho = 5;
        var cam = Cam;
        if (cam == null) return;
        cam.orthographicSize = 5;
        cam.transform.localPosition = new Vector3(0, 0, -10);
    }

    void Move()
    {
        var cam = Cam;
        if (cam != null) cam.transform.localPosition = new Vector3(targetX, targetY, -10);
    }

    void Zoom()
    {
        var cam = Cam;
        if (cam != null) cam.orthographicSize = targetOrtho;
    }
}
