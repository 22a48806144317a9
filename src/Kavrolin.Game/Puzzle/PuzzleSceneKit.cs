using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.UI;
using Kavrolin.Game.Core;
using Kavrolin.Game.Effects;

namespace Kavrolin.Game.Puzzle;

/// <summary>Building blocks of the puzzle scenes' builders: camera, background, props, back button, hint, pieces.</summary>
public static class PuzzleSceneKit
{
    public const string PieceLayer = "front";

    /// <summary>The main camera; the scene's manager fits it when it wakes.</summary>
    public static SceneObject Camera(string sky = "#8FD3FF")
    {
        var cam = new SceneObject("Main Camera");
        cam.transform.position = new Vector3(0, -0.5f, -10);
        cam.AddComponent<Kavrolin.Engine.Rendering.Camera>(c => { c.orthographicSize = 5.5f; c.backgroundColor = Color.FromHex(sky); });
        return cam;
    }

    /// <summary>A full background picture (21 × 11 units) centred on the widest view.</summary>
    public static SceneObject Background(string spritePath) =>
        Sprite("Background", spritePath, new Vector3(0, -0.5f, 10), layer: "Background");

    /// <summary>The scenes' one sun, kept whole in the top right corner of the view at every window shape.</summary>
    public static SceneObject Sun()
    {
        var sun = Sprite("Sun", "Sprites/Common/sun", new Vector3(8, 3, 9), order: 1, layer: "Background");
        sun.AddComponent<ViewCorner>();
        return sun;
    }

    /// <summary>A sprite object at a local position.</summary>
    public static SceneObject Sprite(string name, string spritePath, Vector3 localPosition, SceneObject? parent = null,
        int order = 0, string layer = "Default", float scale = 1f)
    {
        var o = new SceneObject(name, parent);
        o.transform.localPosition = localPosition;
        o.transform.localScale = new Vector3(scale, scale, 1);
        o.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Resources.LoadSprite(spritePath);
            r.sortingOrder = order;
            r.sortingLayerName = layer;
        });
        return o;
    }

    /// <summary>The centre of the Home button, in canvas pixels from the top-left corner.</summary>
    public static readonly Vector2 HomeButtonCentre = new(115, -115);

    /// <summary>The round "Home" button at the top left, which leaves the scene through its world's manager of that type.</summary>
    public static SceneObject HomeButton<TManager>() where TManager : GameManagerBase
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>(c => c.sortingOrder = 10);
        var home = new SceneObject("Home", canvas);
        home.AddComponent<UIRect>(r => r.At(new Vector2(0, 1), new Vector2(40, -40), new Vector2(150, 150), new Vector2(0, 1)));
        home.AddComponent<UIImage>(i => { i.sprite = Resources.LoadSprite("Sprites/Common/home_button"); i.preserveAspect = true; });
        home.AddComponent<UIButton>().AddListener(() => home.World.GetService<TManager>()?.BackButtonClick());
        BackHoldRing.Build(canvas, HomeButtonCentre);
        return home;
    }

    /// <summary>The hint service with its pointing hand, drawn above everything of the scene.</summary>
    public static SceneObject Hint()
    {
        var o = new SceneObject("Hint");
        o.transform.position = new Vector3(0, -8, 0);
        o.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Resources.LoadSprite("Sprites/Common/hand");
            r.sortingLayerName = "Top";
            r.sortingOrder = 30;
        });
        o.AddComponent<HintController>();
        return o;
    }

    /// <summary>
    /// Registers a piece template at <paramref name="path"/>: an object named <paramref name="name"/>
    /// with the piece's sprite on the pieces' layer, a collider the size of the sprite (a circle when
    /// <paramref name="circle"/>), the idle wobble and the scene's piece class with its two places.
    /// </summary>
    public static void PieceTemplate<TPiece>(World world, string path, string name, PieceContent piece,
        Action<TPiece>? init = null, Action<SceneObject>? decorate = null, bool circle = false) where TPiece : DraggablePiece, new()
    {
        world.Resources.RegisterTemplate(path, () =>
        {
            var o = new SceneObject(name);
            o.transform.localScale = new Vector3(piece.Scale, piece.Scale, 1);
            var r = o.AddComponent<SpriteRenderer>(x => { x.sprite = Resources.LoadSprite(piece.Sprite); x.sortingOrder = piece.Order; });
            var size = r.sprite!.UnitSize;
            var pivotOffset = new Vector2((0.5f - r.sprite.Pivot.X) * size.X, (0.5f - r.sprite.Pivot.Y) * size.Y);
            if (circle) o.AddComponent<CircleCollider2D>(c => { c.radius = Math.Max(size.X, size.Y) / 2; c.offset = pivotOffset; });
            else o.AddComponent<BoxCollider2D>(b => { b.size = size; b.offset = pivotOffset; });
            o.AddComponent<AnimationController>();
            o.AddComponent<TPiece>(p =>
            {
                p.destPosition = piece.Dest;
                p.firstPosition = piece.First;
                init?.Invoke(p);
            });
            decorate?.Invoke(o);
            // Pieces live on the "front" layer, above the scene's props, so a held piece's shadow (on
            // "front" just below the held piece's order) falls under the piece and over everything else.
            foreach (var sr in o.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) sr.sortingLayerName = PieceLayer;
            return o;
        });
    }

    /// <summary>Registers the pieces of a single-wave scene as "Prefabs/S/S-1", "Prefabs/S/S-2" … in list order.</summary>
    public static void PieceTemplates<TPiece>(World world, string scene, IReadOnlyList<PieceContent> pieces,
        Action<TPiece, int>? init = null, Action<SceneObject, int>? decorate = null, bool circle = false) where TPiece : DraggablePiece, new()
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            int n = i + 1;
            PieceTemplate<TPiece>(world, PiecePath(scene, n), $"{scene}-{n}", pieces[i],
                init == null ? null : p => init(p, n), decorate == null ? null : o => decorate(o, n), circle);
        }
    }

    /// <summary>Registers the pieces of a grouped scene: group g, piece i as "Prefabs/S/S-g-i" (groups[g-1][i-1]).</summary>
    public static void GroupedPieceTemplates<TPiece>(World world, string scene, IReadOnlyList<IReadOnlyList<PieceContent>> groups,
        Action<TPiece, int, int>? init = null, Action<SceneObject, int, int>? decorate = null) where TPiece : DraggablePiece, new()
    {
        for (int g = 0; g < groups.Count; g++)
            for (int i = 0; i < groups[g].Count; i++)
            {
                int group = g + 1, index = i + 1;
                PieceTemplate<TPiece>(world, PiecePath(scene, group, index), $"{scene}-{index}", groups[g][i],
                    init == null ? null : p => init(p, group, index), decorate == null ? null : o => decorate(o, group, index));
            }
    }

    /// <summary>"Prefabs/S/S-n".</summary>
    public static string PiecePath(string scene, int n) => PiecePath(scene, 0, n);

    /// <summary>The template of piece <paramref name="index"/> of group <paramref name="group"/>: "Prefabs/S/S-g-i" ("Prefabs/S/S-i" for group 0, a scene without groups).</summary>
    public static string PiecePath(string scene, int group, int index) =>
        group == 0 ? $"Prefabs/{scene}/{scene}-{index}" : $"Prefabs/{scene}/{scene}-{group}-{index}";

    /// <summary>
    /// Registers piece n of a generic scene as the template "Prefabs/S/S-n" with the generic piece controller.
    /// </summary>
    public static void PieceTemplate(World world, string scene, int n, PieceContent piece, Action<SceneObject>? decorate = null) =>
        PieceTemplate<PuzzlePiecesController>(world, PiecePath(scene, n), $"{scene}-{n}", piece, decorate: decorate);

    /// <summary>The placement sparkle at a place, with its sound.</summary>
    public static void Sparkle(World world, Vector3 at)
    {
        var sparkle = Resources.LoadTemplate(EffectTemplates.SparklePath);
        if (sparkle != null) SceneObject.Instantiate(sparkle, at, Quaternion.Identity);
        world.GetService<SoundManager>()?.PlayPlacedParticleSystem();
    }

    /// <summary>The generic manager of the scene with its destination marker.</summary>
    public static ShapeManager GenericManager(Action<ShapeManager>? init = null)
    {
        var o = new SceneObject("GameManager");
        return o.AddComponent<ShapeManager>(m =>
        {
            m.destinationTemplate = Resources.LoadTemplate(EffectTemplates.MarkerPath);
            init?.Invoke(m);
        });
    }
}
