/*
 * Builds a demo scene in code and gives two of its objects behaviour. Build makes the camera, the
 * sprites and a canvas in one pass, and AddLabel hangs each line of text on that canvas. The sun
 * gets a DemoSpin, which hands its turning to a repeating tween in Start, so it has no per-frame
 * code. The bear gets a box collider and a DemoDraggable, which moves it from pointer events; the
 * monkey has neither and stays put.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Text;
using Kavrolin.Engine.Tweening;
using Kavrolin.Engine.UI;

namespace Kavrolin.Desktop.Development;

/// <summary>
/// A small scene that exercises the whole drawing path: background art, a sprite to drag,
/// a turning sun, and a label in every script the game's languages use.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public const string ScriptsLine = "English(US) Pусский 中文 (简体) 中文 (繁體) 日本語 한국어 हिन्दी";
    public const string ArabicWord = "العربية";

    public static void Build()
    {
        var cam = new SceneObject("Main Camera");
        cam.transform.position = new Vector3(0, -0.5f, -10);
        cam.AddComponent<Camera>(c => c.orthographicSize = 5.5f);

        var bg = new SceneObject("Background");
        bg.transform.position = new Vector3(0, -0.5f, 5);
        bg.AddComponent<SpriteRenderer>(r => { r.sprite = Resources.LoadSprite("Sprites/Demo/background"); r.sortingLayerName = "Background"; });

        var sun = new SceneObject("Sun");
        sun.transform.position = new Vector3(7.2f, 3.2f, 0);
        sun.AddComponent<SpriteRenderer>(r => r.sprite = Resources.LoadSprite("Sprites/Demo/sun"));
        sun.AddComponent<DemoSpin>();

        var bear = new SceneObject("Bear");
        bear.transform.position = new Vector3(-3f, -4.2f, 0);
        var br = bear.AddComponent<SpriteRenderer>(r => { r.sprite = Resources.LoadSprite("Sprites/Characters/bear"); r.sortingOrder = 2; });
        // Reads the sprite through br, so the renderer must be added and given its sprite first.
        // The offset moves the box from the pivot to the middle of the picture's height: a sprite
        // 4 units high with Pivot.Y 0 gets 4 * 0.5 = 2, one with Pivot.Y 0.5 gets 0.
        bear.AddComponent<BoxCollider2D>(c =>
        {
            var s = br.sprite!.UnitSize;
            c.size = s;
            c.offset = new Vector2(0, s.Y * (0.5f - br.sprite.Pivot.Y));
        });
        bear.AddComponent<DemoDraggable>();

        var monkey = new SceneObject("Monkey");
        monkey.transform.position = new Vector3(2.5f, -4.2f, 0);
        monkey.AddComponent<SpriteRenderer>(r => { r.sprite = Resources.LoadSprite("Sprites/Characters/monkey"); r.sortingOrder = 1; });

        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        AddLabel(canvasObj, "ScriptsLabel", ScriptsLine, new Vector2(0, -90), false);
        // The shaped text goes with visualOrder true, while the unshaped line above passes false.
        // At 90 high and 100 apart, the two labels keep a gap of 10.
        AddLabel(canvasObj, "ArabicLabel", ArabicShaper.Shape(ArabicWord), new Vector2(0, -190), true);
    }

    static void AddLabel(SceneObject canvas, string name, string text, Vector2 offsetFromTop, bool visualOrder)
    {
        var o = new SceneObject(name, canvas);
        o.AddComponent<UIRect>(r => r.At(new Vector2(0.5f, 1f), offsetFromTop, new Vector2(1800, 90)));
        o.AddComponent<UIText>(t =>
        {
            t.text = text;
            t.fontSize = 56;
            t.color = Color.FromHex("#3B2A1A");
            t.visualOrder = visualOrder;
        });
    }
}

/// <summary>Turns its object slowly and steadily about z.</summary>
public sealed class DemoSpin : Component
{
    /// <summary>
    /// Read once, when Start creates the tween; changing it later leaves the running turn as it is.
    /// 360 degrees in 20 s is 18 degrees a second.
    /// </summary>
    public float secondsPerTurn = 20f;
    public int tweenId;

    protected override void Start() =>
        tweenId = Tweens.RotateAround(gameObject, Vector3.UnitZ, -360f, secondsPerTurn).Repeat().id;
}

/// <summary>Follows the pointer while held, keeping the offset at which it was picked up.</summary>
public sealed class DemoDraggable : Component, IPointerHandler
{
    /// <summary>
    /// Object position minus pointer position in world units, set on pointer down and reused by
    /// each drag event. An object at (-3, -4.2) picked up at (-2, -4) stores (-1, -0.2), so
    /// dragging to (0, 0) puts it at (-1, -0.2) rather than centring it on the pointer.
    /// </summary>
    Vector2 offset;

    public void OnPointerDown(PointerEvent e)
    {
        var p = transform.position;
        offset = new Vector2(p.X, p.Y) - e.World;
    }

    public void OnPointerDrag(PointerEvent e)
    {
        var target = e.World + offset;
        // Only x and y follow the pointer; z is carried over so dragging does not change the
        // object's depth.
        transform.position = new Vector3(target, transform.position.Z);
    }
}
