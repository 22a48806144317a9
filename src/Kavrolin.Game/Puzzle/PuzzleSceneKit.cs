using System.Numerics;
using Kavrolin.Engine;
using Kavrolin.Game.Core;
using Kavrolin.Game.Effects;
using Kavrolin.Game.Props;
using Kavrolin.Game.Menu;
using Kavrolin.Game.Dialogs;
using Kavrolin.Game.Startup;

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
        cam.AddComponent<Engine.Camera>(c => { c.orthographicSize = 5.5f; c.backgroundColor = Color.FromHex(sky); });
        return cam;
    }

    /// <summary>A full background picture (21 × 11 units) centred on the widest view.</summary>
    public static SceneObject Background(string spritePath) =>
        Sprite("Background", spritePath, new Vector3(0, -0.5f, 10), layer: "Background");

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

    /// <summary>The round "Home" button at the top left, which leaves the scene through its manager.</summary>
    public static SceneObject HomeButton(Func<GameManagerBase?> manager)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>(c => c.sortingOrder = 10);
        var home = new SceneObject("Home", canvas);
        home.AddComponent<UIRect>(r => r.At(new Vector2(0, 1), new Vector2(40, -40), new Vector2(150, 150), new Vector2(0, 1)));
        home.AddComponent<UIImage>(i => { i.sprite = Resources.LoadSprite("Sprites/Common/home_button"); i.preserveAspect = true; });
        home.AddComponent<UIButton>().AddListener(() => manager()?.BackButtonClick());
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
    /// Registers piece n of a generic scene as the template "Prefabs/S/S-n": its sprite, a box collider
    /// the size of the sprite, the idle wobble and the piece controller with its two places.
    /// </summary>
    public static void PieceTemplate(World world, string scene, int n, string spritePath, Vector3 destPosition,
        Vector3 firstPosition, float scale = 1f, int order = 1, Action<SceneObject>? decorate = null)
    {
        world.Resources.RegisterTemplate($"Prefabs/{scene}/{scene}-{n}", () =>
        {
            var o = new SceneObject($"{scene}-{n}");
            o.transform.localScale = new Vector3(scale, scale, 1);
            var r = o.AddComponent<SpriteRenderer>(x => { x.sprite = Resources.LoadSprite(spritePath); x.sortingOrder = order; });
            var size = r.sprite!.UnitSize;
            var pivotOffset = new Vector2((0.5f - r.sprite.Pivot.X) * size.X, (0.5f - r.sprite.Pivot.Y) * size.Y);
            o.AddComponent<BoxCollider2D>(b => { b.size = size; b.offset = pivotOffset; });
            o.AddComponent<AnimationController>();
            o.AddComponent<PuzzlePiecesController>(p => { p.destPosition = destPosition; p.firstPosition = firstPosition; });
            decorate?.Invoke(o);
            // Pieces live on the "front" layer, above the scene's props, so a held piece's shadow (on
            // "front" just below the held piece's order) falls under the piece and over everything else.
            foreach (var sr in o.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) sr.sortingLayerName = PieceLayer;
            return o;
        });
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
