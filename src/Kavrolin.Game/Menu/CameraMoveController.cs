using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Menu;

/// <summary>
/// Pans the map camera sideways under the finger and lets it coast after a fast release,
/// never past the ends of the map's background.
/// </summary>
public sealed class CameraMoveController : Component
{
    public Camera? camera;
    public Vector3 dragOrigin;
    public float speed;
    public SceneObject? bg;
    public float x, y;
    public float width, height;
    public float backgroundWidth;
    public float maxX;

    protected override void Awake() => world.Provide(this);

    protected override void OnDestroy()
    {
        if (Service<CameraMoveController>() == this) world.Provide<CameraMoveController>(null);
    }

    protected override void OnEnable()
    {
        // Turned on while a finger is already down (it held the play button): that finger's point is
        // the drag origin, so the map does not jump towards a stale one.
        var cam = camera ?? Camera.main;
        if (cam != null && Input.PointerHeld) dragOrigin = PointerWorld(cam);
        speed = 0;
    }

    /// <summary>Measures the view and the map and puts the camera at the left end or where it was left.</summary>
    public void ResetCamera()
    {
        camera ??= Camera.main;
        if (camera == null) return;
        x = 0;
        y = 0;
        height = 2 * camera.orthographicSize;
        width = height * camera.aspect;
        // A rectangle from the corner at least as large as the screen: the camera draws the whole screen.
        camera.rect = new Vector4(x, y, Math.Min(width, 1f), Math.Min(height, 1f));
        backgroundWidth = BackgroundWidth();
        maxX = Math.Abs((backgroundWidth - width) * 0.5f);
        var last = Service<DataController>()?.cameraLastPosition ?? Vector3.Zero;
        if ((last - Vector3.Zero).LengthSquared() < 1e-10f)
        {
            var p = camera.transform.position;
            camera.transform.position = new Vector3(-maxX, p.Y, p.Z);
            Service<MenuController>()?.OpenMainMenu();
        }
        else
        {
            Log.Info("harita");
            camera.transform.position = last;
        }
    }

    /// <summary>Slides the map so that the world x comes to the middle of the view (within the map's ends).</summary>
    public void CentreOn(float worldX)
    {
        if (camera == null) return;
        speed = 0;
        float x = Math.Clamp(worldX, -maxX, maxX);
        if (Math.Abs(camera.transform.position.X - x) < 1e-3f) return;
        Tweens.MoveX(camera.gameObject, x, 0.4f).SetEase(Ease.InOutSine)
            .OnComplete(() => { if (Service<DataController>() is { } dc) dc.cameraLastPosition = camera.transform.position; });
    }

    float BackgroundWidth()
    {
        var r = bg?.GetComponent<SpriteRenderer>();
        if (bg == null || r?.sprite == null) return 0;
        return r.sprite.Width / r.sprite.PixelsPerUnit * bg.transform.localScale.X - 0.5f;
    }

    static Vector3 PointerWorld(Camera cam) => cam.ScreenToWorldPoint(new Vector3(Input.PointerPosition, 0));

    protected override void Update()
    {
        if (camera == null) return;
        var t = camera.transform;
        float newX;
        if (Input.PointerDown) dragOrigin = PointerWorld(camera);
        if (Input.PointerHeld)
        {
            var p = PointerWorld(camera);
            float d = dragOrigin.X - p.X;
            float dt = Time.deltaTime;
            speed = dt > 0 ? d / dt : 0;
            newX = Math.Clamp(t.position.X + d, -maxX, maxX);
        }
        else
        {
            if (!(Math.Abs((double)speed) > 0.05)) return;
            speed -= speed / 10;
            newX = Math.Clamp(t.position.X + speed * 0.01f, -maxX, maxX);
        }
        var pos = new Vector3(newX, 0, -10);
        t.position = pos;
        if (Service<DataController>() is { } dc) dc.cameraLastPosition = pos;
    }
}
