/*
 * Turns two wheel objects with endless tweens, keeping the tween ids so that a stop can cancel
 * them.
 */
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Tweening;

using Kavrolin.Game.Core;

namespace Kavrolin.Game.Props;

/// <summary>The truck's two wheels, turning steadily while it drives.</summary>
public sealed class RotateTekerlek : Component
{
    public SceneObject? onTeker;
    public SceneObject? arkaTeker;
    int anim1 = -1, anim2 = -1;

    protected override void Awake() => world.Provide(this);

    public void StartRotateWheels()
    {
        // Cancels running turns first; a second start would otherwise overwrite their ids and
        // leave them spinning beyond the reach of a stop.
        StopRotateWheels();
        if (onTeker != null) anim1 = Tweens.RotateAround(onTeker, Vector3.UnitZ, -360f, 3f).Repeat().id;
        if (arkaTeker != null) anim2 = Tweens.RotateAround(arkaTeker, Vector3.UnitZ, -360f, 3f).Repeat().id;
    }

    public void StopRotateWheels()
    {
        Tweens.Cancel(anim1);
        Tweens.Cancel(anim2);
    }
}
