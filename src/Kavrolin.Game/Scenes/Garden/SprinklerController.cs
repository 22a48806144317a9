using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Garden;

public enum FiskiyeStates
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

    public FiskiyeStates fiskiyeState;
    /// <summary>The water spray made when the valve has turned.</summary>
    public SceneObject? SulamaTemplate;
    public SceneObject? Valve;
    /// <summary>The local y the sprinkler rises to.</summary>
    public float toY;

    protected override void Start()
    {
        fiskiyeState = FiskiyeStates.Idle;
        Valve = PieceNames.Find(ValveName);
    }

    protected override void OnEnable() => FiskiyeSahneyeGetir();

    void FiskiyeSahneyeGetir()
    {
        Service<SoundManager>()?.PlaySfx("fiskiyesahneyegetir", 1);
        Tweens.MoveLocalY(gameObject, toY, 2f).SetDelay(1f).OnComplete(() =>
        {
            Service<SoundManager>()?.StopSfx();
            KoluCevir();
        });
    }

    void KoluCevir()
    {
        Service<SoundManager>()?.PlaySfx("muslukkolcevir", 0.2f);
        if (Valve != null && !Valve.IsDestroyed)
            Tweens.RotateAround(Valve, Vector3.UnitZ, -100f, 0.8f).SetDelay(0.2f).OnComplete(Sula);
        else
            Invoke(Sula, 1f); // without its valve the sprinkler still sprays when the turn would have ended
        Invoke(SaplarBuyusun, 5f);
    }

    void Sula()
    {
        Service<SoundManager>()?.PlaySfx("sulama");
        if (SulamaTemplate != null)
            SceneObject.Instantiate(SulamaTemplate, transform.position, MathUtil.FromEuler(new Vector3(90, 0, 0)));
    }

    public void SaplarBuyusun()
    {
        Service<SoundManager>()?.PlaySfx2("10_P_Garden_flower_grow");
        var stems = Service<GameManagerForGardenScene>()?.Saplar ?? [];
        foreach (var stem in stems)
            if (stem != null && !stem.IsDestroyed) stem.SetActive(true);
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (fiskiyeState != FiskiyeStates.Idle) return;
        fiskiyeState = FiskiyeStates.Watered;
        KoluCevir();
    }
}
