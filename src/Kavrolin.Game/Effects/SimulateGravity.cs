using System.Numerics;
using Kavrolin.Engine;

namespace Kavrolin.Game.Effects;

/// <summary>Makes its object fall at one steady speed, whatever the world's gravity.</summary>
public sealed class SimulateGravity : Component
{
    /// <summary>Units per second, downwards.</summary>
    public const float FallSpeed = 2.5f;

    Rigidbody2D? body;

    protected override void Start() => body = GetComponent<Rigidbody2D>();

    protected override void FixedUpdate()
    {
        body ??= GetComponent<Rigidbody2D>();
        if (body != null) body.velocity = new Vector2(0, -FallSpeed);
    }
}
