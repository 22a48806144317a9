using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Physics;

namespace Kavrolin.Game.Effects;

/// <summary>Makes its object fall at one steady speed, whatever the world's gravity.</summary>
public sealed class SimulateGravity : Component
{
    /// <summary>Units per second, downwards.</summary>
    public const float FallSpeed = 2.5f;

    Rigidbody2D? body;

    protected override void Start() => Take();

    /// <summary>The object's body, left out of the world's gravity so that the speed set each step is the speed it falls at.</summary>
    void Take()
    {
        body = GetComponent<Rigidbody2D>();
        if (body != null) body.gravityScale = 0;
    }

    protected override void FixedUpdate()
    {
        if (body == null) Take();
        if (body != null) body.velocity = new Vector2(0, -FallSpeed);
    }
}
