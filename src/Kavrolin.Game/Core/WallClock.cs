using Kavrolin.Engine.Core;

namespace Kavrolin.Game.Core;

/// <summary>
/// The calendar day and hour, as the play time sees them: the computer's clock, or one a host or a
/// test hands down through the world's services.
/// </summary>
public sealed class WallClock(Func<DateTime> now)
{
    public Func<DateTime> Read { get; } = now;

    public static DateTime Now =>
        World.HasCurrent && World.Current.GetService<WallClock>() is { } c ? c.Read() : DateTime.Now;
}
