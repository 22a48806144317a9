using System.Numerics;
using Kavrolin.Engine.Core;

using Kavrolin.Game.Core;

namespace Kavrolin.Game.Scenes.Mixer;

/// <summary>The mouth of the mixer's chute: throws <see cref="Count"/> ice creams at once.</summary>
public sealed class IceCreamSpawner : Component
{
    public int Count;
    /// <summary>The ice cream to copy (an active template, so its copies show).</summary>
    public SceneObject? iceCream;

    protected override void Awake() => world.Provide(this);

    public void SpawnIceCream()
    {
        if (Count <= 0 || iceCream == null) return;
        for (int i = 0; i < Count; i++)
        {
            var copy = SceneObject.Instantiate(iceCream, transform.position, Quaternion.Identity);
            copy.GetComponent<ConeIceCreamMove>()?.Move();
        }
    }
}
