using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Startup;

/// <summary>Keeps a background picture covering the whole view of the main camera, whatever the window's shape.</summary>
public sealed class CoverView : Component
{
    /// <summary>How much the picture overlaps the view's edges (a share of its size).</summary>
    public float overscan = 0.02f;

    (Vector3 at, float size, float aspect, Sprite? sprite) fitted;

    // Fitted again only when the view or the picture changed (a resize, the picture arriving).
    protected override void LateUpdate() => Fit();

    protected override void Start() => Fit();

    public void Fit()
    {
        var cam = Camera.main;
        var sprite = GetComponent<SpriteRenderer>()?.sprite;
        if (cam == null || sprite == null || sprite.IsEmpty) return;
        var key = (cam.transform.position, cam.orthographicSize, cam.aspect, sprite);
        if (fitted == key) return;
        fitted = key;
        float viewH = 2 * cam.orthographicSize, viewW = viewH * cam.aspect;
        var size = sprite.UnitSize;
        float k = Math.Max(viewW / size.X, viewH / size.Y) * (1 + overscan);
        transform.localScale = new Vector3(k, k, 1);
        var c = cam.transform.position;
        var centre = new Vector3((0.5f - sprite.Pivot.X) * size.X * k, (0.5f - sprite.Pivot.Y) * size.Y * k, 0);
        transform.position = new Vector3(c.X, c.Y, transform.position.Z) - centre;
    }
}
