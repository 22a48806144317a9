using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;
using Kavrolin.Game.Core;

namespace Kavrolin.Game.Scenes.Garden;

/// <summary>
/// The arm of the Garden's bear: every 10 s while the game runs he laughs (the two laughs in turn),
/// opens his mouth and waves, out and back; when the game is over the arm rests.
/// </summary>
public sealed class BearMoveArm : Component
{
    /// <summary>How far the arm swings, in degrees.</summary>
    public float rotateAngle;
    /// <summary>The open mouth; may be unset.</summary>
    public SceneObject? mouth;
    /// <summary>Which laugh comes next: "bearlaugh" when true, "bearlaugh2" when false.</summary>
    public bool bearLaugh = true;

    protected override void Start()
    {
        SwingArm();
        OpenMouth();
    }

    void SwingArm()
    {
        Service<SoundManager>()?.PlaySfx3(bearLaugh ? "bearlaugh" : "bearlaugh2", 8);
        bearLaugh = !bearLaugh;
        Tweens.RotateAround(gameObject, Vector3.UnitZ, rotateAngle, 1f).PingPong(1).SetDelay(8f).OnComplete(() =>
        {
            if (mouth != null && !mouth.IsDestroyed) mouth.transform.localScale = Vector3.Zero;
            if (Service<GameManagerForGardenScene>()?.isPlaying == true) SwingArm();
            OpenMouth();
        });
    }

    /// <summary>The mouth opens when the laugh starts, 8 s from now.</summary>
    void OpenMouth()
    {
        if (mouth != null && !mouth.IsDestroyed) Tweens.Scale(mouth, Vector3.One, 0f).SetDelay(8f);
    }
}
