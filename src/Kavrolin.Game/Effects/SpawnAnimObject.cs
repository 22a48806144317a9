/*
 * A repeating timer calls spawnobject by name, and each call places one object and moves the x and
 * y cursor on for the next. The countdown in objectCount ends the repeat, while created decides
 * where rows break. Destroy shrinks the spawned objects and removes the spawner.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Game.Effects;

/// <summary>Lays out a staggered rain of objects in rows of five, rising row after row above the view.</summary>
public sealed class SpawnAnimObject : Component
{
    public SceneObject? animPiece;
    public float x = -12, y = 6;
    public int objectCount = 40;
    public int created;
    public Sprite[] animalSptites = [];
    public Sprite[] seaanimals = [], farmanimals = [], birds = [], forest = [], safari = [], smallfriends = [], dinos = [];
    public List<SceneObject> animPieces = new();

    public void spawnobject()
    {
        if (animPiece == null) { CancelInvoke(nameof(spawnobject)); return; }
        float r = Rand.Range(0.5f, 1f);
        // Steps 3.5 to 4 units right, so a row begun at -12 ends between 5.5 and 8.
        x = x + r + 3;
        y = y + r;
        var o = SceneObject.Instantiate(animPiece, new Vector3(x, y, -0.1f), Quaternion.Identity);
        if (animalSptites.Length > 0)
        {
            var sr = o.GetComponent<SpriteRenderer>();
            if (sr != null) sr.sprite = animalSptites[Rand.Range(0, animalSptites.Length)];
        }
        animPieces.Add(o);
        objectCount--;
        if (objectCount <= 0) CancelInvoke(nameof(spawnobject));
        created++;
        // Takes the random lift back, so it staggers this object without raising the row.
        y -= r;
        // Rows alternate their start between -12 and -10, so neighbouring rows don't line up.
        if (created % 10 == 0) { x = -12; y += 3; }
        else if (created % 10 == 5) { x = -10; y += 2.5f; }
    }

    public void Destroy()
    {
        foreach (var o in animPieces)
            if (!o.IsDestroyed) Tweens.Scale(o, Vector3.Zero, 0.4f).SetEase(Ease.InOutCirc);
        SceneObject.Destroy(gameObject);
    }
}
