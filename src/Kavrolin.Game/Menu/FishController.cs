using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Game.Menu;

/// <summary>
/// One jumping fish (it faces left): it leaps in a small arc out of the water and back in, with a splash ring at the
/// spot, and removes itself half a second after it started.
/// </summary>
public sealed class FishController : Component
{
    public const float Life = 0.5f;
    public float height = 0.9f;
    public float reach = 0.8f;

    SceneObject? fish;
    SpriteRenderer? splash;
    float age;

    protected override void Start()
    {
        fish = gameObject.FindChild("fish");
        splash = gameObject.FindChild("splash")?.GetComponent<SpriteRenderer>();
        SceneObject.Destroy(gameObject, Life);
        Pose();
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        Pose();
    }

    void Pose()
    {
        float t = Math.Clamp(age / Life, 0, 1);
        if (fish != null)
        {
            float s = 0.55f + 0.45f * MathF.Sin(MathF.PI * t);
            fish.transform.localPosition = new Vector3((0.5f - t) * reach, height * MathF.Sin(MathF.PI * t) - 0.15f, 0);
            fish.transform.localEulerAngles = new Vector3(0, 0, 100f * t - 50f);
            fish.transform.localScale = new Vector3(s, s, 1);
        }
        if (splash != null)
        {
            float g = 0.6f + 0.8f * t;
            splash.transform.localScale = new Vector3(g, g, 1);
            splash.color = new Color(1, 1, 1, 1 - t);
        }
    }
}
