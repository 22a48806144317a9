/*
 * Fills a headless scene with objects that tween, run a sequence and take repeating calls, then
 * times the engine step and the building of the draw list separately. Busy supplies the load from
 * its Start, so the scene needs no input. The frames are timed first; the draw list is then built
 * repeatedly with no frame in between, so those builds see the same world. Both arrays are sorted
 * only after measuring, and the percentiles are read by index.
 */
using System.Diagnostics;
using System.Numerics;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Physics;
using Kavrolin.Engine.Rendering;
using Kavrolin.Engine.Tweening;

namespace Kavrolin.Bench;

/// <summary>Engine update time per frame with many objects that tween, run sequences and take scheduled calls.</summary>
public static class EngineBench
{
    sealed class Busy : Component
    {
        public int calls;
        public void Ping() => calls++;

        protected override void Start()
        {
            // The random delays here and on the rotation spread the objects over time, so their
            // calls and turns do not all fall in the same frame.
            InvokeRepeating(nameof(Ping), Rand.Range(0f, 0.5f), 0.25f);
            StartSequence(Loop());
            Tweens.RotateAround(gameObject, Vector3.UnitZ, -8, 0.5f).SetDelay(Rand.Range(0f, 0.4f)).PingPong();
            Tweens.MoveLocalY(gameObject, transform.localPosition.Y + 0.5f, 0.8f).SetEase(Ease.InOutQuad).PingPong();
        }

        IEnumerator<Wait?> Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.3f);
                transform.localScale = new Vector3(1.1f, 1.1f, 1);
                yield return null;
                transform.localScale = Vector3.One;
            }
        }
    }

    public static void Run(int objects = 500, int frames = 10_000)
    {
        Log.ToConsole = false;
        using var host = new HeadlessHost(AppContext.BaseDirectory, w => w.RegisterScene("Bench", () =>
        {
            var cam = new SceneObject("Main Camera");
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            var sprite = new Sprite("s", 100, 100, new Vector2(0.5f, 0.5f));
            for (int i = 0; i < objects; i++)
            {
                var o = new SceneObject("o" + i);
                // The grid is 25 columns wide: object 0 stands at (-12, -10) and object 499 at
                // (12, 9).
                o.transform.position = new Vector3(i % 25 - 12, i / 25 - 10, 0);
                o.AddComponent<SpriteRenderer>(r => r.sprite = sprite);
                o.AddComponent<BoxCollider2D>();
                o.AddComponent<Busy>();
            }
        }), firstScene: "Bench");
        host.RunFrames(120); // warm up
        var times = new double[frames];
        var sw = new Stopwatch();
        // One list is reused for all the builds, so its creation is not timed.
        var drawList = new DrawList();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var drawTimes = new double[1000];
        for (int i = 0; i < drawTimes.Length; i++)
        {
            sw.Restart();
            host.World.BuildDrawList(drawList);
            drawTimes[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Array.Sort(drawTimes);
        Console.WriteLine($"engine update, {objects} objects with tweens, sequences and scheduled calls, {frames} frames:");
        Console.WriteLine($"  median {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, max {times[^1]:0.000} ms");
        // Indexes 500 and 990 are the median and p99 of exactly 1000 samples, so they must change
        // with the array's length.
        Console.WriteLine($"draw list of {drawList.Items.Count} sprites: median {drawTimes[500]:0.000} ms, p99 {drawTimes[990]:0.000} ms");
    }
}
