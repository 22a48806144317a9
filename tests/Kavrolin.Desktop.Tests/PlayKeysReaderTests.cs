/*
 * Checks how PlayKeysReader turns keyboard and gamepad states into the Keys, BackHeld and Stick of
 * an InputFrame, with no window or device needed because the states are built by hand. Fill gets a
 * whole state per call, while Latch and TakeLatched work on static storage that outlives a single
 * test.
 */
using Kavrolin.Desktop.Interaction;
using Kavrolin.Engine.Interaction;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Kavrolin.Desktop.Tests;

public sealed class PlayKeysReaderTests
{
    /// <summary>
    /// The D-pad goes in through a GamePadDPad of its own, so its four flags are translated one by
    /// one: Buttons.DPadRight becomes Right pressed.
    /// </summary>
    static GamePadState Pad(Buttons buttons, Vector2 stick = default) =>
        new(new GamePadThumbSticks(stick, Vector2.Zero), new GamePadTriggers(0, 0), new GamePadButtons(buttons),
            new GamePadDPad(
                buttons.HasFlag(Buttons.DPadUp) ? ButtonState.Pressed : ButtonState.Released,
                buttons.HasFlag(Buttons.DPadDown) ? ButtonState.Pressed : ButtonState.Released,
                buttons.HasFlag(Buttons.DPadLeft) ? ButtonState.Pressed : ButtonState.Released,
                buttons.HasFlag(Buttons.DPadRight) ? ButtonState.Pressed : ButtonState.Released));

    /// <summary>
    /// The last row holds Down on both devices and expects one Down flag, so the two sources are
    /// merged. Escape, B and Back raise only the back flag and leave the play keys at None.
    /// </summary>
    public static readonly TheoryData<Keys[], Buttons, PlayKeys, bool> Cases = new()
    {
        { [Keys.Up, Keys.Left], 0, PlayKeys.Up | PlayKeys.Left, false },
        { [Keys.Space], 0, PlayKeys.Press, false },
        { [Keys.Enter, Keys.Tab], 0, PlayKeys.Enter | PlayKeys.Step, false },
        { [Keys.Escape], 0, PlayKeys.None, true },
        { [], Buttons.A | Buttons.DPadRight, PlayKeys.Press | PlayKeys.Right, false },
        { [], Buttons.X, PlayKeys.Step, false },
        { [], Buttons.B, PlayKeys.None, true },
        { [], Buttons.Back, PlayKeys.None, true },
        { [Keys.Down], Buttons.DPadDown, PlayKeys.Down, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Keys_and_pad_buttons_become_play_keys_and_the_back_key(Keys[] keys, Buttons buttons, PlayKeys expected, bool back)
    {
        var frame = new InputFrame();
        PlayKeysReader.Fill(frame, new KeyboardState(keys), Pad(buttons));
        Assert.Equal((expected, back), (frame.Keys, frame.BackHeld));
    }

    [Fact]
    public void A_press_too_short_for_a_frame_is_kept_for_the_next_one_and_only_once()
    {
        // Empties whatever was latched before, which would otherwise turn up in the first result
        // below.
        PlayKeysReader.TakeLatched();
        PlayKeysReader.Latch(Keys.Space);
        PlayKeysReader.Latch(Keys.Tab);
        PlayKeysReader.Latch(Keys.A); // not a play key
        Assert.Equal(PlayKeys.Press | PlayKeys.Step, PlayKeysReader.TakeLatched());
        Assert.Equal(PlayKeys.None, PlayKeysReader.TakeLatched());
    }

    [Fact]
    public void The_left_stick_is_handed_on_with_y_up_and_a_missing_pad_gives_nothing()
    {
        var frame = new InputFrame();
        PlayKeysReader.Fill(frame, new KeyboardState(), Pad(0, new Vector2(0.5f, 0.8f)));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.8f), frame.Stick);

        // The same frame is filled again, so the earlier stick of (0.5, 0.8) must be overwritten
        // with zero.
        PlayKeysReader.Fill(frame, new KeyboardState(), GamePadState.Default);
        Assert.Equal((System.Numerics.Vector2.Zero, PlayKeys.None, false), (frame.Stick, frame.Keys, frame.BackHeld));
    }
}
