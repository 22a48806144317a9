using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.UI;
using Kavrolin.Engine.Platform;

namespace Kavrolin.Game.Effects;

/// <summary>
/// A ring of beads around the Home button's corner that fills while the back key is held and empties
/// when it is let go, so a grown-up sees that holding it leaves (a short press does not). Shown only
/// where the back key is a keyboard key.
/// </summary>
public sealed class BackHoldRing : Component
{
    public const int Beads = 12;
    public const float Radius = 92f;
    public const string BeadSprite = "Sprites/UI/hold_dot";

    public UIImage[] beads = [];
    float shown;

    /// <summary>A ring centred at <paramref name="centre"/> (canvas pixels from the top-left corner) on the canvas.</summary>
    public static BackHoldRing Build(SceneObject canvas, Vector2 centre)
    {
        var ring = new SceneObject("BackHoldRing", canvas);
        ring.AddComponent<UIRect>(r => r.At(new Vector2(0, 1), centre, new Vector2(2 * Radius, 2 * Radius), new Vector2(0.5f, 0.5f)));
        var images = new UIImage[Beads];
        for (int i = 0; i < Beads; i++)
        {
            // Clockwise from the top, as a clock's hand goes.
            float a = MathF.PI / 2 - i * 2 * MathF.PI / Beads;
            var bead = new SceneObject("Bead" + (i + 1), ring);
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius;
            bead.AddComponent<UIRect>(r => r.At(new Vector2(0.5f, 0.5f), at, new Vector2(34, 34)));
            images[i] = bead.AddComponent<UIImage>(img =>
            {
                img.sprite = Resources.LoadSprite(BeadSprite);
                img.raycastTarget = false;
                img.color = new Color(1, 1, 1, 0);
            });
        }
        return ring.AddComponent<BackHoldRing>(r => r.beads = images);
    }

    /// <summary>How much of the ring shows, 0 to 1.</summary>
    public float Shown => shown;

    protected override void Update()
    {
        float target = world.Platform.IsAndroid ? 0 : Input.BackHoldProgress;
        // It fills with the hold and drains quickly (a quarter of a second) when the key is let go.
        float before = shown;
        shown = target >= shown ? target : Math.Max(target, shown - Time.deltaTime * 4f);
        if (shown == before) return; // nothing to change (almost always: the key is up)
        for (int i = 0; i < beads.Length; i++)
        {
            float lit = Math.Clamp(shown * beads.Length - i, 0, 1);
            beads[i].color = new Color(1, 1, 1, lit);
        }
    }
}
