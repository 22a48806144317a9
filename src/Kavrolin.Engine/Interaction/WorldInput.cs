using Kavrolin.Engine.Core;
using Kavrolin.Engine.Rendering;

namespace Kavrolin.Engine.Interaction;

/// <summary>
/// The world's input part: the frame the host hands over, the filters that turn it into the pointer
/// the game sees, and the state of the frame with its press and release edges.
/// </summary>
public sealed class InputSystem
{
    readonly InputFrame filtered = new();
    InputFrame? next;

    internal InputSystem(ScreenInfo screen)
    {
        KeyPointer = new VirtualPointer(screen);
        Filters.Add(KeyPointer);
    }

    public InputState State { get; } = new();
    /// <summary>
    /// What turns the host's input into the pointer the game sees, in order (the keyboard pointer,
    /// the ways of playing without a drag). Each works on a copy of the host's frame.
    /// </summary>
    public List<IInputFilter> Filters { get; } = new();
    /// <summary>The pointer of the arrow keys and the game pad (the first of <see cref="Filters"/>).</summary>
    public VirtualPointer KeyPointer { get; }

    /// <summary>The host's input for the next frame (none: an idle frame).</summary>
    internal void HandOver(InputFrame? frame) => next = frame;

    /// <summary>Reads the handed-over frame through the filters into the state.</summary>
    internal void BeginFrame(ScreenInfo screen, float dt)
    {
        var frame = next ?? InputFrame.Idle;
        next = null;
        if (Filters.Count > 0)
        {
            frame.CopyTo(filtered);
            frame = filtered;
            for (int i = 0; i < Filters.Count; i++) Filters[i].Filter(frame, dt);
        }
        State.BeginFrame(frame, screen, dt);
    }
}

/// <summary>The input of a world.</summary>
public static class WorldInput
{
    extension(World world)
    {
        public InputState Input => world.Part<InputSystem>().State;
        /// <summary>What turns the host's input into the pointer the game sees, in order (see <see cref="InputSystem.Filters"/>).</summary>
        public List<IInputFilter> InputFilters => world.Part<InputSystem>().Filters;
        /// <summary>The pointer of the arrow keys and the game pad.</summary>
        public VirtualPointer KeyPointer => world.Part<InputSystem>().KeyPointer;

        /// <summary>Runs one frame of <paramref name="dt"/> seconds on the host's input (none: an idle frame).</summary>
        public void Step(float dt, InputFrame? input)
        {
            world.Part<InputSystem>().HandOver(input);
            world.Step(dt);
        }
    }
}
