using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Storage;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;
using Kavrolin.Game.Puzzle;

namespace Kavrolin.Game.Scenes.Park;

/// <summary>
/// The Park scene's manager: the six animals appear on their places and turn once, the child seats
/// them in the ride car in any order, and when the last safety bar is up the car takes them for a
/// ride: off to the left, round the big roller coaster, and back in from the right.
/// </summary>
public sealed class GameManagerForParkScene : ThemedGameManager
{
    /// <summary>Seconds from the last bar's rise to the finish.</summary>
    public const float GameOverDelay = 1f;
    /// <summary>How far the car drives off to the left, and how far right of its place it comes back from.</summary>
    public const float DriveDistance = 16f;
    /// <summary>Seconds the ride on the roller coaster lasts.</summary>
    public const float RideTime = 8f;

    /// <summary>The animals in the car, element n − 1 for piece n; each has the children "goz" and "cubuk".</summary>
    public SceneObject[] Riders = [];
    /// <summary>The ride car, with its ride animation (disabled until the ride).</summary>
    public SceneObject? Car;
    /// <summary>Seconds each of the car's two drives takes.</summary>
    public float timeLoop;

    protected override void Awake()
    {
        world.Provide(this);
        base.Awake();
    }

    protected override void Start() => StartBuild(InitializeShape());

    IEnumerator<Wait?> InitializeShape() => BuildSingleWave(ParkScene.Name, 6, 0.7f, p => p.firstPosition);

    /// <summary>The animals turn once where they stand, then wobble and may be taken.</summary>
    protected override void ShufflePieces()
    {
        Service<SoundManager>()?.PlayWrong();
        foreach (var piece in ShapePieces)
        {
            if (piece.IsDestroyed) continue;
            var p = piece;
            Service<SoundManager>()?.PlayTurnAround();
            Tweens.RotateAround(p, Vector3.UnitZ, 360f, 1f).SetEase(Ease.OutQuint).OnComplete(() => MakeTakeable(p));
        }
    }

    protected override float? FinishDelay => GameOverDelay;

    protected override void Finish()
    {
        isPlaying = false;
        StartSequence(PlayAnimationWhenFinish());
        RecordFinish();
    }

    IEnumerator<Wait?> PlayAnimationWhenFinish()
    {
        yield return Wait.Seconds(0.5f);
        yield return Wait.For(StartSequence(PlayFinishParade()));
        yield return Wait.For(StartSequence(CelebrationPrelude()));
        if (Car == null)
        {
            Log.Info("The park has no ride car");
            yield return Wait.Seconds(2 * timeLoop + 1 + RideTime);
            Invoke(Back, 3f);
            yield break;
        }

        Service<SoundManager>()?.PlaySfx2("11_P_rollercoaster_start");
        var at = Car.transform.position;
        float toLeftSide = at.X - DriveDistance;
        Tweens.MoveLocalX(Car, toLeftSide, timeLoop).SetDelay(0.4f);
        yield return Wait.Seconds(timeLoop + 1);

        SetRideEnabled(true);
        Service<SoundManager>()?.PlaySfx3("11_P_rollercoaster_move");
        yield return Wait.Seconds(RideTime);

        SetRideEnabled(false);
        Car.transform.position = new Vector3(-toLeftSide, at.Y, 0);
        Car.transform.localScale = new Vector3(1, 1, 0);
        Car.transform.localRotation = Quaternion.Identity;
        Service<SoundManager>()?.PlaySfx2("11_P_rollercoaster_start");
        Tweens.MoveLocalX(Car, at.X, timeLoop);
        yield return Wait.Seconds(timeLoop);

        Invoke(Back, 3f);
    }

    /// <summary>Each animal in the car in turn swells and shrinks back, drawn above its neighbours while it does.</summary>
    IEnumerator<Wait?> PlayFinishParade() => Parade(Riders, NumberOfPieces, raiseOrderTo: 10);

    void SetRideEnabled(bool on)
    {
        if (Car?.GetComponent<RideAnimation>() is { } ride) ride.enabled = on;
    }

    /// <summary>Only the first effect channel is stopped: the ride's last sounds die away on the map.</summary>
    public override void Back()
    {
        Service<SoundManager>()?.StopSfx();
        SceneLoader.Load(SceneCatalog.Menu);
    }
}
