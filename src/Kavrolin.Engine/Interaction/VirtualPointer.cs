using System.Numerics;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.Interaction;

/// <summary>Changes the host's input of a frame before the world reads it.</summary>
public interface IInputFilter
{
    void Filter(InputFrame frame, float dt);
}

/// <summary>
/// The pointer of the arrow keys and a game pad's left stick: they move it, Space or the pad's A
/// button presses it, and the game sees the ordinary primary pointer, so a drag, a tap on a button
/// and a drag of the map work as with a mouse. The mouse takes over again as soon as it moves or is
/// pressed. Screen pixels, origin bottom left.
/// </summary>
public sealed class VirtualPointer : IInputFilter
{
    /// <summary>Speed while a key is held, in screen heights a second, at first and after <see cref="RampSeconds"/>.</summary>
    public const float SlowSpeed = 0.35f, FastSpeed = 0.9f, RampSeconds = 0.8f;
    /// <summary>Stick deflections below this are a resting thumb.</summary>
    public const float StickDeadZone = 0.25f;

    readonly ScreenInfo screen;
    Vector2 lastDevicePosition;
    bool lastDeviceHeld, seenDevice;
    float movingFor;

    public VirtualPointer(ScreenInfo screen)
    {
        this.screen = screen;
        Position = new Vector2(screen.width / 2f, screen.height / 2f);
    }

    /// <summary>When false the keys and the stick do nothing.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>When false, Space and the pad's A button do not press the pointer (the highlight of switch play takes them).</summary>
    public bool PressEnabled { get; set; } = true;
    /// <summary>The keys, not the mouse, place the pointer the game sees.</summary>
    public bool InCharge { get; private set; }
    public Vector2 Position { get; private set; }
    /// <summary>The pointer is pressed by its key this frame.</summary>
    public bool Pressed { get; private set; }

    /// <summary>Puts the pointer somewhere (the game sends it to a screen's first button, tests place it).</summary>
    public void MoveTo(Vector2 screenPosition) => Position = Clamp(screenPosition);

    public void Filter(InputFrame frame, float dt)
    {
        bool mouseActed = seenDevice && (Vector2.DistanceSquared(frame.PointerPosition, lastDevicePosition) > 0.25f ||
                                         (frame.PointerHeld && !lastDeviceHeld));
        lastDevicePosition = frame.PointerPosition;
        lastDeviceHeld = frame.PointerHeld;
        seenDevice = true;
        if (mouseActed || !Enabled)
        {
            // The mouse is held while the keys pressed: let the key's press end with the mouse's.
            InCharge = false;
            Pressed = false;
            movingFor = 0;
            return;
        }

        var k = frame.Keys;
        var dir = new Vector2((k.HasFlag(PlayKeys.Right) ? 1 : 0) - (k.HasFlag(PlayKeys.Left) ? 1 : 0),
                              (k.HasFlag(PlayKeys.Up) ? 1 : 0) - (k.HasFlag(PlayKeys.Down) ? 1 : 0));
        if (dir != Vector2.Zero) dir = Vector2.Normalize(dir);
        var stick = frame.Stick;
        float deflection = Math.Min(1, stick.Length());
        if (deflection > StickDeadZone)
            dir += stick / stick.Length() * ((deflection - StickDeadZone) / (1 - StickDeadZone));
        bool press = PressEnabled && k.HasFlag(PlayKeys.Press);

        if (dir != Vector2.Zero || press)
        {
            if (!InCharge) Position = Clamp(frame.PointerPosition == Vector2.Zero ? Position : frame.PointerPosition);
            InCharge = true;
        }
        if (dir != Vector2.Zero)
        {
            movingFor += dt;
            float ramp = Math.Clamp(movingFor / RampSeconds, 0, 1);
            float speed = (SlowSpeed + (FastSpeed - SlowSpeed) * ramp) * screen.height;
            Position = Clamp(Position + dir * speed * dt);
        }
        else movingFor = 0;

        if (!InCharge) return;
        // The window may have grown smaller since the pointer last moved.
        Position = Clamp(Position);
        Pressed = press;
        frame.PointerPosition = Position;
        frame.PointerHeld = press;
        frame.Touches.Clear();
    }

    Vector2 Clamp(Vector2 p) => new(Math.Clamp(p.X, 0, Math.Max(0, screen.width - 1)), Math.Clamp(p.Y, 0, Math.Max(0, screen.height - 1)));
}
