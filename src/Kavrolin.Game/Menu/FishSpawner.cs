using System.Numerics;
using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Menu;

/// <summary>Fish that jump out of the map's water at random spots and random moments.</summary>
public sealed class FishSpawner : Component
{
    public SceneObject? fish;
    public Vector2[] positions = [];

    protected override void Start()
    {
        Jump();
        Invoke(Spawn, Rand.Range(0.2f, 3f));
    }

    public void Spawn()
    {
        Jump();
        Invoke(Spawn, Rand.Range(0.4f, 3f));
    }

    void Jump()
    {
        // While the map is hidden (the main menu shows) the timer goes on but no fish jumps unseen.
        if (fish == null || positions.Length == 0 || !gameObject.activeInHierarchy) return;
        var spot = positions[Rand.Range(0, positions.Length)];
        SceneObject.Instantiate(fish, new Vector3(spot.X, spot.Y, 0), Quaternion.Identity, gameObject);
    }
}
