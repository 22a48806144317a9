/*
 * Registers itself with the world on Awake so that MoveCar can start and stop the endless turning
 * of two wheels; a wheel that is null is skipped.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;

using Kavrolin.Game.Core;

namespace Kavrolin.Game.Props;

/// <summary>The truck's two wheels, turning steadily while it drives.</summary>
public sealed class WheelSpin : Component
{
    public SceneObject? frontWheel;
    public SceneObject? rearWheel;
    int frontSpin = -1, rearSpin = -1;

    protected override void Awake() => world.Provide(this);

    public void StartRotateWheels()
    {
        StopRotateWheels();
        // One full turn takes 3 s, whatever the speed of the truck's own tween.
        if (frontWheel != null) frontSpin = Tweens.RotateAround(frontWheel, Vector3.UnitZ, -360f, 3f).Repeat().id;
        if (rearWheel != null) rearSpin = Tweens.RotateAround(rearWheel, Vector3.UnitZ, -360f, 3f).Repeat().id;
    }

    public void StopRotateWheels()
    {
        Tweens.Cancel(frontSpin);
        Tweens.Cancel(rearSpin);
    }
}
