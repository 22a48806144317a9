using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Rendering;
using Kavrolin.Game.Menu;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.UI;

namespace Kavrolin.Game.Scenes.Board;

/// <summary>
/// The chooser's strip of picture cards: it pans sideways under the finger and coasts after a fast
/// release, like the map, within its ends; a tap (a press and release closer than the tap threshold)
/// on a card chooses that picture.
/// </summary>
public sealed class PictureStrip : Component
{
    /// <summary>Farthest the strip may move left (negative) and right of its rest place.</summary>
    public float minX, maxX;
    public float speed;

    Vector2 pressScreen;
    float pressWorldX, pressStripX;
    bool pressed;
    float lastX;

    /// <summary>Called with the card a tap chose.</summary>
    public Action<PictureCard>? chosen;

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam == null) return;
        float pointerX = cam.ScreenToWorld(Input.PointerPosition).X;
        if (Input.PointerDown)
        {
            pressed = !world.UI.IsPointerOverUI();
            pressScreen = Input.PointerPosition;
            pressWorldX = pointerX;
            pressStripX = transform.localPosition.X;
            lastX = pressStripX;
            speed = 0;
            return;
        }
        if (pressed && Input.PointerHeld)
        {
            float x = Math.Clamp(pressStripX + pointerX - pressWorldX, minX, maxX);
            float dt = Time.deltaTime;
            speed = dt > 0 ? (x - lastX) / dt : 0;
            lastX = x;
            SetX(x);
            return;
        }
        if (pressed && Input.PointerUp)
        {
            pressed = false;
            if (Vector2.Distance(pressScreen, Input.PointerPosition) < MenuElementController.TapThreshold(world))
            {
                SetX(pressStripX);
                speed = 0;
                var at = cam.ScreenToWorld(Input.PointerPosition);
                var card = world.Physics.TopmostColliderAt(at)?.gameObject.GetComponent<PictureCard>();
                if (card != null) chosen?.Invoke(card);
            }
            return;
        }
        if (Math.Abs(speed) > 0.05f)
        {
            speed -= speed * Math.Min(1, 6 * Time.deltaTime);
            float x = Math.Clamp(transform.localPosition.X + speed * Time.deltaTime, minX, maxX);
            if (x == minX || x == maxX) speed = 0;
            SetX(x);
        }
    }

    void SetX(float x)
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector3(x, p.Y, p.Z);
    }
}
