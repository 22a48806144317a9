using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;

namespace Kavrolin.Game.Effects;

/// <summary>A short shower of falling fruit: one every 1.5 s from its start, for 12 s.</summary>
public sealed class SpawnAnimController : Component
{
    /// <summary>One falling fruit.</summary>
    public SceneObject? animPiece;

    /// <summary>The template whose picture every fruit shows.</summary>
    public const string FruitPath = "Prefabs/fruits/grape";
    public const float Rate = 1.5f, Lifetime = 12f;

    protected override void Start()
    {
        InvokeRepeating(SpawnObject, 0f, Rate);
        Invoke(Destroy, Lifetime);
    }

    public void SpawnObject()
    {
        if (animPiece == null) return;
        var o = SceneObject.Instantiate(animPiece, new Vector3(Rand.Range(-10f, 10f), 9, 0), Quaternion.Identity);
        var r = o.GetComponent<SpriteRenderer>();
        var sprite = Resources.LoadTemplate(FruitPath)?.GetComponent<SpriteRenderer>()?.sprite;
        if (r != null && sprite != null) r.sprite = sprite;
        o.AddComponent<PolygonCollider2D>(c => c.points = FittedOutline(sprite, o.transform.localScale.X));
    }

    /// <summary>An eight-sided outline inside the picture's box, standing in for a shape traced from its pixels.</summary>
    static Vector2[] FittedOutline(Sprite? sprite, float scale)
    {
        if (sprite == null || sprite.IsEmpty) return [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
        var (min, max) = sprite.LocalRect;
        var c = (min + max) / 2;
        var h = (max - min) / 2;
        var points = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.PI / 8 + i * MathF.PI / 4;
            points[i] = c + new Vector2(MathF.Cos(a) * h.X, MathF.Sin(a) * h.Y);
        }
        return points;
    }

    public void Destroy() => SceneObject.Destroy(gameObject);
}
