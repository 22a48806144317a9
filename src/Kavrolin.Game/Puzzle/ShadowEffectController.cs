/*
 * Builds a hidden shadow child at start, which ShowShadow and HideShadow then toggle along with
 * the owner's sorting order.
 */
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Puzzle;

/// <summary>A drop shadow for objects that are not puzzle pieces.</summary>
public sealed class ShadowEffectController : Component
{
    SceneObject? shadow;
    public Sprite? shadowSprite;

    protected override void Start() => AddShadow();

    public void AddShadow()
    {
        var own = GetComponent<SpriteRenderer>();
        // The shadowSprite field serves only when the object has no renderer or its renderer no
        // sprite.
        shadow = PieceShadow.Build(gameObject, own?.sprite ?? shadowSprite);
        HideShadow();
    }

    public void ShowShadow()
    {
        var r = GetComponent<SpriteRenderer>();
        // One above the shadow's order of 9.
        if (r != null) r.sortingOrder = 10;
        shadow?.SetActive(true);
    }

    public void HideShadow()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r != null) r.sortingOrder = 5;
        shadow?.SetActive(false);
    }
}
