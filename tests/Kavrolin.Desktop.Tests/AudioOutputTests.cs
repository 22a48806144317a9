using Kavrolin.Desktop.Audio;
using Kavrolin.Engine.Audio;

namespace Kavrolin.Desktop.Tests;

public sealed class AudioOutputTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(2.5f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NegativeInfinity, -32767)]
    public void Float_samples_become_clamped_16_bit_little_endian(float sample, short expected)
    {
        var bytes = new byte[4];
        MonoGameAudioOutput.ToPcm16([sample, -0.25f], 2, bytes);
        Assert.Equal(expected, BitConverter.ToInt16(bytes, 0));
        Assert.Equal(-8192, BitConverter.ToInt16(bytes, 2));
    }

    [Theory]
    [InlineData(0.004)]
    [InlineData(0.0167)]
    [InlineData(0.033)]
    public void A_device_draining_in_real_time_never_runs_dry_and_every_frame_gets_sound(double frameTime)
    {
        // The device takes sound in 20 ms periods and only then reports buffers as finished.
        const int rate = MonoGameAudioOutput.Rate;
        var q = new AudioQueue();
        var ends = new List<long>();   // cumulative end of each submitted buffer, in frames
        long submitted = 0;
        double t = 0;
        var random = new Random(3);
        for (int frame = 0; frame < 600; frame++)
        {
            long consumed = (long)(Math.Floor(t / 0.02) * 0.02 * rate);
            int pending = ends.Count(e => e > consumed);
            int want = q.Wanted(t, pending);
            if (frame > 0) Assert.True(want > 0, $"frame {frame} asked for nothing");
            submitted += want;
            ends.Add(submitted);
            q.Submitted(want);
            long queued = submitted - (long)(t * rate);
            if (frame > 0) Assert.InRange(queued, 1, (long)(0.2 * rate));
            t += frameTime * (0.8 + 0.4 * random.NextDouble());
        }
        // Over the run the sound made matches the time that passed.
        Assert.InRange(submitted / (double)rate - t, 0.0, 0.2);
    }

    [Fact]
    public void An_empty_device_is_refilled_and_an_overfull_one_is_left_to_drain()
    {
        var q = new AudioQueue();
        q.Submitted(q.Wanted(0, 0));
        // A long stall: everything played out, and half a second passed.
        Assert.Equal(AudioQueue.MaxChunk, q.Wanted(0.5, 0));   // as much as may be asked at once

        var full = new AudioQueue();
        full.Wanted(0, 0);
        for (int i = 0; i < 10; i++) full.Submitted(2000);
        // Even the lowest reading (all but the oldest buffer) is above the limit: nothing is asked for.
        Assert.Equal(0, full.Wanted(0.001, 10));
    }

    [Fact]
    public void No_sound_device_gives_a_silent_output()
    {
        var silent = new SilentAudioOutput();
        Assert.Equal(0, silent.FramesWanted);
        Assert.Equal(44100, silent.SampleRate);
    }
}
