using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Menu;

/// <summary>
/// The map's sun, riding with the camera near the top right. A tap sets it behind the hills and
/// brings it back while the map darkens to night and brightens again.
/// </summary>
public sealed class SunMovementController : Component, IPointerHandler
{
    public float tapThreshold;
    public Vector2 ClickStartPos;
    public Vector2 ClickStopPos;
    public SceneObject? sky;
    public SceneObject? rays;
    public float time = 2.5f;
    public float to = -3.5f;

    protected override void Start()
    {
        tapThreshold = MenuElementController.TapThreshold(world);
        var cam = Camera.main;
        if (cam != null)
        {
            float visibleWidth = 2 * cam.orthographicSize * cam.aspect;
            transform.localPosition = new Vector3(visibleWidth / 2 - 3, 3, 10);
        }
    }

    public void OnPointerDown(PointerEvent e) => ClickStartPos = e.Screen;

    public void OnPointerUp(PointerEvent e)
    {
        ClickStopPos = e.Screen;
        if (Vector2.Distance(ClickStartPos, ClickStopPos) < tapThreshold && !e.OverUI)
            MakeAnimationWhenClick();
        else
            Log.Info("drag");
    }

    /// <summary>Night: the sun sets and rises, the sky and the scenery dim and come back.</summary>
    public void MakeAnimationWhenClick() => Night(comeBack: true);

    /// <summary>The sun sets and the map stays at night (for looking at the night, not for play).</summary>
    public void HoldNight() => Night(comeBack: false);

    void Night(bool comeBack)
    {
        Service<SoundManager>()?.PlaySfx2("night");
        var col = GetComponent<CircleCollider2D>();
        if (col != null) col.enabled = false;
        var setting = Tweens.MoveLocalY(gameObject, to, time).SetEase(Ease.Linear);
        if (comeBack)
            setting.PingPong(1).OnComplete(() =>
            {
                if (col != null) col.enabled = true;
            });

        var skyRenderer = sky?.GetComponent<SpriteRenderer>();
        var start = skyRenderer?.color ?? Color.White;
        var raysRenderer = rays?.GetComponent<SpriteRenderer>();
        var dimming = Tweens.Value(gameObject, 1f, 0.3f, time - 0.5f, v =>
        {
            float c = 1 - v;
            if (skyRenderer != null)
                skyRenderer.color = new Color(Math.Abs(start.r - c), Math.Abs(start.g - c), Math.Abs(start.b - c), start.a);
            if (rays != null) rays.transform.localScale = new Vector3(v, v, v);
            if (raysRenderer != null) raysRenderer.color = new Color(1, 1, 1, v);
            if (sky != null)
                foreach (var child in sky.transform.Children)
                {
                    var r = child.gameObject.GetComponent<SpriteRenderer>();
                    if (r != null) r.color = new Color(v, v, v, 1);
                }
        }).SetDelay(0.5f).SetEase(Ease.OutCubic);
        if (comeBack) dimming.PingPong(1);
    }
}
