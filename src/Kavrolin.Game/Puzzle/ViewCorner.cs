using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Puzzle;

/// <summary>
/// Keeps an object (the sun) at a fixed inset from the top-right corner of the main camera's view,
/// so it shows whole at every window shape from portrait to 21:9.
/// </summary>
public sealed class ViewCorner : Component
{
    /// <summary>How far in from the right and the top edge the object's centre sits, in world units.</summary>
    public Vector2 inset = new(1.6f, 1.55f);

    (Vector3 at, float size, float aspect) placedFor;

    protected override void Start() => Place();
    // Placed again only when the view changed (a resize fits the camera again).
    protected override void LateUpdate() => Place();

    public void Place()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var c = cam.transform.position;
        var key = (c, cam.orthographicSize, cam.aspect);
        if (placedFor == key) return;
        placedFor = key;
        float halfH = cam.orthographicSize, halfW = halfH * cam.aspect;
        transform.position = new Vector3(c.X + halfW - inset.X, c.Y + halfH - inset.Y, transform.position.Z);
    }
}
