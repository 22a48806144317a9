/*
 * Plays three puzzles from start to finish without a window. On each turn the solver writes its
 * pointer input into one InputFrame, which the world step then reads, until the menu scene returns
 * or the frame budget runs out.
 */
using Kavrolin.Desktop.Development;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Interaction;

namespace Kavrolin.Desktop.Tests;

/// <summary>The development auto-solver, driving the pointer of a headless game as the window would.</summary>
public class AutoSolverTests
{
    [Theory]
    [InlineData("Bridge")]
    [InlineData("Meals")]
    [InlineData("Clothes")]
    public void Plays_a_puzzle_through_to_the_map(string scene)
    {
        Log.ToConsole = false;
        using var host = new HeadlessHost(Path.Combine(AppContext.BaseDirectory, "assets"), w => GameSetup.Register(w, waitForSounds: true),
            width: 1280, height: 720);
        DirectEntry.Open(host.World, scene);
        var solver = new AutoSolver();
        var input = new InputFrame();
        // At most 60 × 150 = 9000 steps, so a puzzle that gets stuck fails on the scene name below
        // instead of looping forever.
        for (int frame = 0; frame < 60 * 150 && host.SceneName != SceneCatalog.Menu; frame++)
        {
            // The frame object is reused, so a press left from the previous step would otherwise
            // still be held.
            input.PointerHeld = false;
            solver.Apply(input);
            host.World.Step(host.FrameTime, input);
        }
        Assert.Equal(SceneCatalog.Menu, host.SceneName);
        Assert.Equal(1, host.Prefs.GetInt(scene + SceneCatalog.ProgressSuffix));
    }
}
