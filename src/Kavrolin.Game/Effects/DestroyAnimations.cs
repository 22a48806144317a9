using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;

namespace Kavrolin.Game.Effects;

/// <summary>A trigger zone that removes whatever falls into it (set below the view, it clears the missed pieces).</summary>
public sealed class DestroyAnimations : Component, ITriggerHandler
{
    public void OnTriggerEnter2D(Collider2D other)
    {
        Log.Info("DestroyAnimations " + other.gameObject.name);
        SceneObject.Destroy(other.gameObject);
    }
}
