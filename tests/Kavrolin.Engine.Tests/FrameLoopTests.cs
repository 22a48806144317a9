using System.Numerics;
using Kavrolin.Engine.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Interaction;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.Tests;

/// <summary>The window's frame loop on a fake clock: the swap takes no time unless a test says so.</summary>
public class FrameLoopTests
{
    sealed class FakeClock : IFrameClock
    {
        public double Now { get; set; }
        public int Sleeps;
        public void Sleep(double seconds) { Sleeps++; Now += Math.Floor(seconds * 1000) / 1000; }
    }

    /// <summary>Counts what reaches the sound device; always wants a frame's worth of sound.</summary>
    sealed class DeviceProbe : IAudioOutput
    {
        public int Submits, Pauses, Resumes;
        public bool Playing = true;
        public int SampleRate => 44100;
        public int FramesWanted => 735;
        public void Submit(float[] stereo, int frames) { Assert.True(Playing, "sound was mixed while the device was paused"); Submits++; }
        public void Pause() { Pauses++; Playing = false; }
        public void Resume() { Resumes++; Playing = true; }
        public void Dispose() { }
    }

    /// <summary>Turns a little every frame, so every frame looks different.</summary>
    sealed class Spinner : Component
    {
        protected override void Update() => transform.localEulerAngles += new Vector3(0, 0, 1);
    }

    static (HeadlessHost host, FakeClock clock, FrameLoop loop) Window(bool moving, DeviceProbe? device = null)
    {
        Log.ToConsole = false;
        var host = new HeadlessHost(Path.GetTempPath(), w => w.RegisterScene("S", () =>
        {
            TestWorld.MakeCamera();
            var o = new SceneObject("picture");
            o.AddComponent<SpriteRenderer>(r => r.sprite = new Sprite("sq", 100, 100, new Vector2(0.5f, 0.5f), 100, new RgbaImage(1, 1, new byte[4])));
            if (moving) o.AddComponent<Spinner>();
        }), firstScene: "S", audio: device);
        var clock = new FakeClock();
        return (host, clock, new FrameLoop(host.World, clock));
    }

    /// <summary>One turn of the host's loop: wait, step, and present when the frame is new.</summary>
    static void Turn(FrameLoop loop, FakeClock clock, double presentCost = 0)
    {
        if (!loop.BeginFrame()) return;
        loop.Step(InputFrame.Idle);
        clock.Now += 0.002; // the engine's own work
        if (!loop.BeginDraw()) return;
        clock.Now += presentCost;
        loop.Presented();
    }

    [Theory]
    [InlineData(true, 0.0)]
    [InlineData(true, 0.004)]
    [InlineData(false, 0.0)]
    public void Frames_come_at_most_sixty_a_second_when_the_swap_does_not_wait_and_still_ones_are_not_presented(bool moving, double presentCost)
    {
        var (host, clock, loop) = Window(moving);
        using var _ = host;
        double start = host.World.Clock.Time;
        while (clock.Now < 3) Turn(loop, clock, presentCost);

        // At most one frame per slot (one more for the frame at the very start), and none skipped.
        Assert.InRange(loop.Steps, 3 * 60 - 2, 3 * 60 + 1);
        Assert.InRange(host.World.Clock.Time - start, 2.95, 3.02);
        // It sleeps once a frame instead of spinning on short waits.
        Assert.InRange(clock.Sleeps, 1, loop.Steps);
        if (moving)
            Assert.Equal(loop.Steps, loop.Presents);
        else
        {
            Assert.Equal(1, loop.Presents);
            Assert.Equal(loop.Steps - 1, loop.Unchanged);
        }
    }

    [Fact]
    public void A_slow_frame_is_not_made_up_for_with_a_burst_and_a_stall_is_cut_short()
    {
        var (host, clock, loop) = Window(moving: true);
        using var _ = host;
        while (clock.Now < 1) Turn(loop, clock, presentCost: 0.030);  // the swap takes 30 ms
        Assert.Equal(0, clock.Sleeps);
        Assert.InRange(loop.Steps, 29, 32);

        double before = host.World.Clock.Time;
        clock.Now += 2;                                              // the process was stopped for two seconds
        Turn(loop, clock);
        Turn(loop, clock);
        Assert.InRange(host.World.Clock.Time - before, loop.MaxStep, loop.MaxStep + 0.05);
    }

    [Fact]
    public void A_hidden_window_pauses_the_game_clock_and_the_sound_and_both_go_on_where_they_were()
    {
        var device = new DeviceProbe();
        var (host, clock, loop) = Window(moving: true, device);
        using var _ = host;
        var channel = new SceneObject("music").AddComponent<AudioChannel>();
        channel.clip = new AudioClip("long", 44100, 1, new float[44100 * 20]);
        channel.Play();
        while (clock.Now < 1) Turn(loop, clock);
        double gameTime = host.World.Clock.Time;
        float soundTime = channel.time;
        long steps = loop.Steps, presents = loop.Presents;
        int submits = device.Submits;
        Assert.InRange(soundTime, 0.9f, 1.1f);

        loop.Visible = false;
        int sleepsBefore = clock.Sleeps;
        while (clock.Now < 6) Turn(loop, clock);
        Assert.True(loop.Paused);
        Assert.Equal(gameTime, host.World.Clock.Time);
        Assert.Equal((steps, presents, submits), (loop.Steps, loop.Presents, device.Submits));
        Assert.Equal(soundTime, channel.time);
        Assert.Equal((1, 0), (device.Pauses, device.Resumes));
        // A hidden window only looks now and then whether it is shown again.
        Assert.InRange(clock.Sleeps - sleepsBefore, 40, 60);

        loop.Visible = true;
        Turn(loop, clock);
        Assert.False(loop.Paused);
        Assert.Equal(1, device.Resumes);
        Assert.Equal(presents + 1, loop.Presents);
        Assert.Equal(gameTime + loop.FrameInterval, host.World.Clock.Time, 6);
        Assert.InRange(channel.time, soundTime, soundTime + 0.02f);
        while (clock.Now < 7) Turn(loop, clock);
        Assert.InRange(channel.time, soundTime + 0.9f, soundTime + 1.1f);
    }
}
