using Kavrolin.Engine.Interaction;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Kavrolin.Desktop.Interaction;

/// <summary>
/// Reads the keys a child plays with from the keyboard and the first game pad into the frame: the
/// arrows and the pad's cross and left stick move the keyboard pointer, Space and the pad's A press
/// it, Enter and Tab are the switch keys, and Escape, the pad's B and its Back button are the back
/// key. States, not key events: auto-repeat is no press.
/// </summary>
public static class PlayKeysReader
{
    public static void Fill(InputFrame frame, KeyboardState keys, GamePadState pad)
    {
        var k = PlayKeys.None;
        if (keys.IsKeyDown(Keys.Up)) k |= PlayKeys.Up;
        if (keys.IsKeyDown(Keys.Down)) k |= PlayKeys.Down;
        if (keys.IsKeyDown(Keys.Left)) k |= PlayKeys.Left;
        if (keys.IsKeyDown(Keys.Right)) k |= PlayKeys.Right;
        if (keys.IsKeyDown(Keys.Space)) k |= PlayKeys.Press;
        if (keys.IsKeyDown(Keys.Enter)) k |= PlayKeys.Enter;
        if (keys.IsKeyDown(Keys.Tab)) k |= PlayKeys.Step;
        bool back = keys.IsKeyDown(Keys.Escape);

        if (pad.IsConnected)
        {
            if (pad.DPad.Up == ButtonState.Pressed) k |= PlayKeys.Up;
            if (pad.DPad.Down == ButtonState.Pressed) k |= PlayKeys.Down;
            if (pad.DPad.Left == ButtonState.Pressed) k |= PlayKeys.Left;
            if (pad.DPad.Right == ButtonState.Pressed) k |= PlayKeys.Right;
            if (pad.Buttons.A == ButtonState.Pressed) k |= PlayKeys.Press;
            // The pad's other face button steps the highlight, for two-switch play on a pad.
            if (pad.Buttons.X == ButtonState.Pressed) k |= PlayKeys.Step;
            back |= pad.Buttons.B == ButtonState.Pressed || pad.Buttons.Back == ButtonState.Pressed;
            var stick = pad.ThumbSticks.Left;
            frame.Stick = new System.Numerics.Vector2(stick.X, stick.Y);
        }
        else frame.Stick = System.Numerics.Vector2.Zero;
        frame.Keys = k;
        frame.BackHeld = back;
    }

    /// <summary>The play key a keyboard key stands for, if any.</summary>
    public static PlayKeys Map(Keys key) => key switch
    {
        Keys.Up => PlayKeys.Up,
        Keys.Down => PlayKeys.Down,
        Keys.Left => PlayKeys.Left,
        Keys.Right => PlayKeys.Right,
        Keys.Space => PlayKeys.Press,
        Keys.Enter => PlayKeys.Enter,
        Keys.Tab => PlayKeys.Step,
        _ => PlayKeys.None,
    };

    static PlayKeys latched;

    /// <summary>
    /// A key went down (a window event). A switch's press can be shorter than a slow frame and be up
    /// again when the state is read; the press still counts, held for that one frame.
    /// </summary>
    public static void Latch(Keys key) => latched |= Map(key);

    /// <summary>The keys pressed since the last call, whether or not they are still down.</summary>
    public static PlayKeys TakeLatched()
    {
        var pressed = latched;
        latched = PlayKeys.None;
        return pressed;
    }

    /// <summary>The keys and the first pad as they are now, with any press since the last frame; nothing when the window is in the background.</summary>
    public static void Fill(InputFrame frame, bool active)
    {
        var pressed = TakeLatched();
        if (!active)
        {
            frame.Keys = PlayKeys.None;
            frame.Stick = System.Numerics.Vector2.Zero;
            frame.BackHeld = false;
            return;
        }
        // The stick is read raw: the keyboard pointer has a round dead zone of its own, and the
        // framework's default (one per axis, rescaled) on top of it would leave a gentle lean dead and
        // bend slanting leans onto the axes.
        Fill(frame, Keyboard.GetState(), GamePad.GetState(PlayerIndex.One, GamePadDeadZone.None, GamePadDeadZone.None));
        frame.Keys |= pressed;
    }
}
