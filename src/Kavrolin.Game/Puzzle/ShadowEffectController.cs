/*
 * Builds a shadow child through PieceShadow on Start and leaves it inactive until activateShadow
 * is called. Showing and hiding also change the owner's sorting order, 10 with the shadow and 5
 * without.
 */
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Puzzle;

/// <summary>A drop shadow for objects that are not puzzle pieces.</summary>
public sealed class ShadowEffectController : Component
{
    SceneObject? shadow;
    public Sprite? shadowSprite;

    protected override void Start() => addShadow();

    public void addShadow()
    {
        var own = GetComponent<SpriteRenderer>();
        // The object's own sprite wins; shadowSprite serves only when there is no renderer or its
        // sprite is null.
        shadow = PieceShadow.Build(gameObject, own?.sprite ?? shadowSprite);
        deActivateShadow();
    }

    public void activateShadow()
    {
        var r = GetComponent<SpriteRenderer>();
        // The shadow is drawn at order 9, so within the same layer 10 keeps the owner above it.
        if (r != null) r.sortingOrder = 10;
        shadow?.SetActive(true);
    }

    public void deActivateShadow()
    {
        var r = GetComponent<SpriteRenderer>();
        if (r != null) r.sortingOrder = 5;
        shadow?.SetActive(false);
    }
}
