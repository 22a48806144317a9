using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Puzzle;

/// <summary>The drop shadow under a held piece: a dark, see-through copy of its sprite, a little down and left.</summary>
public static class PieceShadow
{
    public static readonly Color ShadowColor = new(0, 0, 0, 0.25f);

    /// <summary>Builds the shadow child of <paramref name="owner"/> from an empty helper object, as a copy of it.</summary>
    public static SceneObject Build(SceneObject owner, Sprite? sprite) => Build(owner, sprite, new Vector3(-0.1f, -0.1f, 0), Quaternion.Identity);

    /// <summary>The same, at another local offset and made with a world rotation (the piece's own, so it lies square under a turned piece).</summary>
    public static SceneObject Build(SceneObject owner, Sprite? sprite, Vector3 localOffset, Quaternion rotation)
    {
        var temp = new SceneObject("temp");
        var shadow = SceneObject.Instantiate(temp, Vector3.Zero, rotation);
        SceneObject.Destroy(temp);
        shadow.name = "shadow";
        shadow.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = sprite;
            r.color = ShadowColor;
            r.sortingLayerName = "front";
            r.sortingOrder = 9;
        });
        shadow.transform.localScale = owner.transform.localScale;
        shadow.transform.SetParent(owner.transform, worldPositionStays: true);
        shadow.transform.localPosition = localOffset;
        return shadow;
    }
}
