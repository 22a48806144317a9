using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Menu;

/// <summary>The big round button of the main menu: it pulses gently, and a press shrinks it and opens the map.</summary>
public sealed class PlayButton : Component, IPlayableTapTarget, IPointerHandler
{
    Tween? pulse;
    bool pressed;

    public bool WaitsForTap => !pressed && gameObject.activeInHierarchy && Service<DataController>()?.ActiveScreen == Screens.HomeScreen;

    protected override void Start()
    {
        if (!pressed) Pulse();
    }

    void Pulse() => pulse = Tweens.Scale(gameObject, new Vector3(0.9f, 0.9f, 1), 0.8f).SetEase(Ease.Linear).PingPong();

    public void OnPointerDown(PointerEvent e)
    {
        if (e.OverUI) return;
        // A second press while the first one's shrink is running opens nothing more.
        if (pressed) return;
        pressed = true;
        Service<SoundManager>()?.PlaySfx("startbutton");
        pulse?.Cancel();
        Tweens.Scale(gameObject, new Vector3(0.8f, 0.8f, 0.8f), 0.25f).SetEase(Ease.OutExpo).PingPong(1).OnComplete(() =>
        {
            pressed = false;
            transform.localScale = Vector3.One;
            Pulse();
            Service<MenuController>()?.OpenMap();
        });
    }
}
