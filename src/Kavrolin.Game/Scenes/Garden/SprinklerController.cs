using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Garden;

public enum SprinklerStates
{
    Idle = 0,
    Watered = 1,
}

/// <summary>
/// The pop-up sprinkler of the Garden finish: shown, it rises out of the bed, turns its valve, sprays
/// the bed and, 5 s after the turn began, makes the flower stems grow. One tap turns the valve once more.
/// </summary>
public sealed class SprinklerController : Component, IPointerHandler
{
    public const string ValveName = "valve";

    public SprinklerStates sprinklerState;
    /// <summary>The water spray made when the valve has turned.</summary>
    public SceneObject? SprayTemplate;
    public SceneObject? Valve;
    /// <summary>The local y the sprinkler rises to.</summary>
    public float toY;

    protected override void Start()
    {
        sprinklerState = SprinklerStates.Idle;
        Valve = PieceNames.Find(ValveName);
    }

    protected override void OnEnable() => BringSprinklerIn();

    void BringSprinklerIn()
    {
        Service<SoundManager>()?.PlaySfx("fiskiyesahneyegetir", 1);
        Tweens.MoveLocalY(gameObject, toY, 2f).SetDelay(1f).OnComplete(() =>
        {
            Service<SoundManager>()?.StopSfx();
            TurnValve();
        });
    }

    void TurnValve()
    {
        Service<SoundManager>()?.PlaySfx("muslukkolcevir", 0.2f);
        if (Valve != null && !Valve.IsDestroyed)
            Tweens.RotateAround(Valve, Vector3.UnitZ, -100f, 0.8f).SetDelay(0.2f).OnComplete(Spray);
        else
            Invoke(Spray, 1f); // without its valve the sprinkler still sprays when the turn would have ended
        Invoke(GrowStems, 5f);
    }

    void Spray()
    {
        Service<SoundManager>()?.PlaySfx("sulama");
        if (SprayTemplate != null)
            SceneObject.Instantiate(SprayTemplate, transform.position, MathUtil.FromEuler(new Vector3(90, 0, 0)));
    }

    public void GrowStems()
    {
        Service<SoundManager>()?.PlaySfx2("10_P_Garden_flower_grow");
        var stems = Service<GameManagerForGardenScene>()?.Stems ?? [];
        foreach (var stem in stems)
            if (stem != null && !stem.IsDestroyed) stem.SetActive(true);
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (sprinklerState != SprinklerStates.Idle) return;
        sprinklerState = SprinklerStates.Watered;
        TurnValve();
    }
}
