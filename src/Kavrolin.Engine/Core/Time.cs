namespace Kavrolin.Engine.Core;

/// <summary>Game time of the current world.</summary>
public static class Time
{
    /// <summary>Seconds of the frame being run.</summary>
    public static float deltaTime => World.Current.Clock.DeltaTime;
    /// <summary>Seconds of game time since the world started, at the start of this frame.</summary>
    public static float time => (float)World.Current.Clock.Time;
    public static double timeAsDouble => World.Current.Clock.Time;
    public static float fixedDeltaTime => WorldClock.FixedStep;
    public static long frameCount => World.Current.Clock.FrameCount;
}

public sealed class WorldClock
{
    public const float FixedStep = 0.02f;
    public float DeltaTime { get; internal set; }
    public double Time { get; internal set; }
    public long FrameCount { get; internal set; }
    internal double fixedAccumulator;
}

/// <summary>The one seedable random source of the game.</summary>
public static class Rand
{
    /// <summary>Integer in [min, max) (max exclusive), as piece shuffles expect.</summary>
    public static int Range(int min, int max) => max <= min ? min : World.Current.Random.Next(min, max);

    /// <summary>Float in [min, max] (both inclusive).</summary>
    public static float Range(float min, float max) => min + (float)World.Current.Random.NextDouble() * (max - min);

    public static float value => (float)World.Current.Random.NextDouble();

    public static void Seed(int seed) => World.Current.Random = new Random(seed);
}
