using System.Numerics;
using Kavrolin.Engine.Core;

namespace Kavrolin.Engine.Rendering;

/// <summary>
/// Orthographic camera looking down +z. Screen coordinates are pixels with the origin at the
/// bottom left and y up.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;
    /// <summary>Viewport rectangle in normalised screen coordinates (x, y, width, height).</summary>
    public Vector4 rect = new(0, 0, 1, 1);
    public Color backgroundColor = Color.FromHex("#8FD3FF");
    public bool isMain = true;

    public static Camera? main => World.HasCurrent ? World.Current.MainCamera : null;

    protected override void Awake()
    {
        if (isMain && world.MainCamera is not { IsDestroyed: false }) world.MainCamera = this;
    }

    protected override void OnDestroy()
    {
        if (world.MainCamera == this) world.MainCamera = null;
    }

    ScreenInfo Screen => world.Screen;

    public float pixelWidth => Screen.width * rect.Z;
    public float pixelHeight => Screen.height * rect.W;
    public float aspect => pixelHeight <= 0 ? 1 : pixelWidth / pixelHeight;

    /// <summary>Half of the view's width in world units.</summary>
    public float HalfWidth => orthographicSize * aspect;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = transform.position;
        float nx = (screen.X - Screen.width * rect.X) / Math.Max(1, pixelWidth) * 2 - 1;
        float ny = (screen.Y - Screen.height * rect.Y) / Math.Max(1, pixelHeight) * 2 - 1;
        return new Vector3(p.X + nx * HalfWidth, p.Y + ny * orthographicSize, p.Z + screen.Z);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        float nx = (world.X - p.X) / HalfWidth;
        float ny = (world.Y - p.Y) / orthographicSize;
        return new Vector3(Screen.width * rect.X + (nx + 1) / 2 * pixelWidth,
                           Screen.height * rect.Y + (ny + 1) / 2 * pixelHeight,
                           world.Z - p.Z);
    }

    /// <summary>A ray from the screen point into the scene along +z.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0));
        return new Ray(new Vector3(w.X, w.Y, transform.position.Z), Vector3.UnitZ);
    }

    /// <summary>The world-space rectangle the camera shows (min, max).</summary>
    public (Vector2 min, Vector2 max) ViewRect
    {
        get
        {
            var p = transform.position;
            var h = new Vector2(HalfWidth, orthographicSize);
            return (new Vector2(p.X, p.Y) - h, new Vector2(p.X, p.Y) + h);
        }
    }

    /// <summary>World to normalised device coordinates (-1..1), for renderers.</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            var p = transform.position;
            return Matrix4x4.CreateTranslation(-p.X, -p.Y, 0) *
                   Matrix4x4.CreateScale(1 / HalfWidth, 1 / orthographicSize, 0);
        }
    }
}

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + Vector3.Normalize(direction) * distance;
}

/// <summary>Size and density of the screen (window) in pixels.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height, float dpi) { this.width = width; this.height = height; this.dpi = dpi; }
    public int width { get; private set; }
    public int height { get; private set; }
    public float dpi { get; private set; }
    public bool fullScreen { get; set; }
    /// <summary>Full screen (true) or a window (false) as the game asks for it; the host carries it out and clears it.</summary>
    public bool? FullScreenRequest { get; set; }

    public void Resize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }
    public void SetDpi(float d) => dpi = d;
}
