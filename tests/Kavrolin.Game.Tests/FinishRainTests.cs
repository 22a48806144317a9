using System.Numerics;
using Kavrolin.Engine;

namespace Kavrolin.Game.Tests;

public class FinishRainTests
{
    static List<SceneObject> Bubbles(GameHost g) =>
        g.World.AllObjects().Where(o => o.name == "FinishBubble(Clone)").ToList();

    [Fact]
    public void The_rain_makes_forty_upright_bubbles_that_fall_and_pop_once_under_a_touch()
    {
        using var g = PuzzlePlay.Open("Winch");
        var t = Resources.LoadTemplate(EffectTemplates.FinishAnimPath)!;
        SceneObject.Instantiate(t, new Vector3(0, 8.5f, 0), MathUtil.FromEuler(new Vector3(90, 0, 0)));
        g.Host.RunFor(5);
        var bubbles = Bubbles(g);
        Assert.Equal(40, bubbles.Count);
        // Made without the template's turn: they face the camera and their tilt is only about z.
        Assert.All(bubbles, b => Assert.True(MathF.Abs(b.transform.rotation.X) < 1e-4f && MathF.Abs(b.transform.rotation.Y) < 1e-4f));

        var falling = bubbles.First(b => b.transform.position.Y is > -3 and < 3 && MathF.Abs(b.transform.position.X) < 7);
        var y0 = falling.transform.position.Y;
        g.Host.RunFor(0.5);
        var v = (falling.transform.position.Y - y0) / 0.5f;
        Assert.InRange(v, -2.6f, -1.0f);

        var before = g.Host.Sounds.Count(s => s.Clip == "buble");
        g.Host.Tap(PuzzlePlay.XY(falling.transform.position + falling.GetComponent<CapsuleCollider>()!.center * falling.transform.localScale.X));
        Assert.Equal(before + 1, g.Host.Sounds.Count(s => s.Clip == "buble"));
        Assert.Null(falling.FindChild("bubble"));
        Assert.Equal(-5f, falling.GetComponent<FinishAnimate>()!.v);

        g.Host.Tap(new Vector2(-9.5f, -5.5f)); // empty corner of the view
        Assert.Equal(before + 1, g.Host.Sounds.Count(s => s.Clip == "buble"));

        g.Host.RunFor(18.5);
        Assert.Empty(Bubbles(g)); // every bubble is gone 20 s after its start
        Assert.Null(SceneObject.Find("FinishAnim(Clone)"));
    }
}
