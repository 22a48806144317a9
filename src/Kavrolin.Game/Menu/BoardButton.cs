using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Menu;

/// <summary>
/// The bowl of fruit on the main menu: a tap swells it once and opens the picture board's chooser.
/// It is not behind the parent gate: it is for the child.
/// </summary>
public sealed class BoardButton : Component, IPointerHandler, IPlayableTapTarget
{
    public const string SpritePath = "Sprites/Menu/board_button";
    bool pressed;

    public bool WaitsForTap => !pressed && gameObject.activeInHierarchy && Service<DataController>()?.ActiveScreen == Screens.HomeScreen;

    /// <summary>Puts the button on the main menu's meadow group at a local place.</summary>
    public static SceneObject Add(SceneObject parent, Vector3 localPosition)
    {
        var o = PuzzleSceneKit.Sprite("BoardButton", SpritePath, localPosition, parent, 6);
        var size = o.GetComponent<SpriteRenderer>()!.sprite!.UnitSize;
        o.AddComponent<CircleCollider2D>(c => c.radius = Math.Max(size.X, size.Y) / 2);
        o.AddComponent<BoardButton>();
        return o;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (pressed || e.OverUI) return;
        pressed = true;
        Service<SoundManager>()?.PlaySfx("startbutton");
        world.PrepareScene(SceneCatalog.Loader);
        Tweens.Scale(gameObject, new Vector3(1.1f, 1.1f, 1), 0.2f).SetEase(Ease.InOutSine).PingPong(1).OnComplete(() =>
        {
            Service<SoundManager>()?.PauseMenuMusic();
            SceneLoader.Load(SceneCatalog.Loader);
        });
    }
}
