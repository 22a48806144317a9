using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Meals;

/// <summary>
/// The tomato and the steak: shown when their group is due, they call for the pointing hint every
/// 4 s until the child taps them; the tap cuts them, their three pieces fly out, and the food swells
/// and fades away.
/// </summary>
public sealed class FoodToCut : Component, IPlayableTapTarget, IPointerHandler
{
    /// <summary>The group this food starts (4 for the tomato, 5 for the steak).</summary>
    public int index;
    public bool firstClick;
    public bool startHinting;
    public float firstHintDuration = 4;
    public float RepeatHintDuration = 4;

    public bool WaitsForTap => !firstClick && gameObject.activeInHierarchy;

    protected override void OnEnable()
    {
        startHinting = true;
        Service<SoundManager>()?.PlayPuzzlePieceAppear(7);
        // Nothing is held when the food comes: the pointer may show again, so its hint is seen.
        if (Service<HintController>() is { } found) found.hideHint = false;
    }

    protected override void Update()
    {
        if (firstClick) return;
        if (!startHinting)
        {
            if (firstHintDuration < 0)
            {
                ShowHint();
                firstHintDuration = 4;
                RepeatHintDuration = 4;
                startHinting = true;
            }
            else firstHintDuration -= Time.deltaTime;
        }
        if (startHinting)
        {
            if (RepeatHintDuration < 0)
            {
                Log.Info("repeat hint");
                ShowHint();
                RepeatHintDuration = 4;
            }
            else RepeatHintDuration -= Time.deltaTime;
        }
    }

    public void ShowHint() => Service<HintController>()?.ShowHintForMealsBreak(transform.position);

    /// <summary>The first tap cuts the food; it keeps its collider while it fades, and later taps do nothing.</summary>
    public void OnPointerDown(PointerEvent e)
    {
        if (firstClick) return;
        firstClick = true;
        Service<GameManagerForMealsScene>()?.InitializeShapeGroupAt(index, transform.position);
        Service<SoundManager>()?.PlaySfx("mealsscenecut");
        var r = GetComponent<SpriteRenderer>();
        Tweens.Value(gameObject, 1f, 0f, 0.5f, v =>
        {
            if (r != null) r.color = r.color.WithAlpha(v);
            transform.localScale = new Vector3(2 - v, 2 - v, 0);
        }).SetEase(Ease.OutBack).OnComplete(() => gameObject.SetActive(false));
    }
}
