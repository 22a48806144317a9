using Kavrolin.Desktop.Audio;
using Kavrolin.Engine.Core;
using Kavrolin.Engine.Hosting;
using Kavrolin.Engine.Interaction;
using Kavrolin.Game.Core;

namespace Kavrolin.Desktop.Development;

/// <summary>
/// The host's development settings at work: the auto-solver's scripted pointer, the test tone, the
/// frame-count file for the bench, the one screenshot and the exit after a given game time. Game time
/// for these is counted from the start, or, with a first scene asked for, from when that scene opened.
/// </summary>
sealed class DevelopmentHooks
{
    readonly HostOptions options;
    readonly Func<double> now;
    readonly AutoSolver? autoSolver;
    string? directScene;
    double? sceneOpenedAt;
    bool testTonePlayed;
    int framesRun;
    double frameCountsWritten;
    string? firstSceneSeen;
    double exitSceneAt = double.NaN;

    public DevelopmentHooks(HostOptions options, Func<double> now)
    {
        this.options = options;
        this.now = now;
        if (options.AutoSolve) autoSolver = new AutoSolver { WrongDropFirst = options.AutoSolveWrongFirst };
    }

    /// <summary>The scene opened at the start (KAVROLIN_SCENE); its opening starts the hooks' clock.</summary>
    public void OpenedDirectly(string scene) => directScene = scene;

    /// <summary>A screenshot is due: the next frame is drawn, captured and the game quits.</summary>
    public bool CapturePending { get; private set; }

    bool captured;

    public void Captured()
    {
        captured = true;
        CapturePending = false;
    }

    /// <summary>Before the engine step: the test tone once start-up work is over, the auto-solver's pointer.</summary>
    public void BeforeStep(World world, InputFrame frame, bool backgroundWorkDone)
    {
        // The test tone waits until start-up work is over and frames come steadily.
        if (options.TestTone && !testTonePlayed && ++framesRun >= 20 && backgroundWorkDone && SoundLibrary.IsReadyIn(world))
        {
            testTonePlayed = true;
            TestTone.Play(world);
        }
        autoSolver?.Apply(frame);
    }

    /// <summary>After the engine step: the frame counts, the screenshot's and the exit's time.</summary>
    public void AfterStep(World world, FrameLoop loop)
    {
        WriteFrameCounts(loop);
        ExitOnScene(world);
        double t = SceneTime(world);
        if (double.IsNaN(t)) return;
        if (options.ScreenshotPath != null && !captured && t >= options.ScreenshotAfter) CapturePending = true;
        if (options.ExitAfter is double end && t >= end && !CapturePending)
        {
            Log.Info($"Exiting after {t:0.##} s of game time (KAVROLIN_EXIT_AFTER)");
            world.Quit();
        }
    }

    /// <summary>KAVROLIN_EXIT_ON_SCENE: two seconds after that scene opened after another, the game quits.</summary>
    void ExitOnScene(World world)
    {
        if (options.ExitOnScene is not string name) return;
        var scene = world.ActiveScene.name;
        firstSceneSeen ??= directScene ?? scene;
        if (double.IsNaN(exitSceneAt))
        {
            if (scene == name && scene != firstSceneSeen) exitSceneAt = world.Clock.Time + 2;
            else if (scene != name && firstSceneSeen == name) firstSceneSeen = scene;
            return;
        }
        if (world.Clock.Time < exitSceneAt) return;
        exitSceneAt = double.PositiveInfinity;
        Log.Info($"Exiting in '{scene}' (KAVROLIN_EXIT_ON_SCENE)");
        world.Quit();
    }

    /// <summary>KAVROLIN_FRAME_COUNTS names a file that holds, rewritten once a second, the frames
    /// presented, the engine steps and the frames left out as unchanged.</summary>
    void WriteFrameCounts(FrameLoop loop)
    {
        if (options.FrameCountsFile == null) return;
        double t = now();
        if (t - frameCountsWritten < 1) return;
        frameCountsWritten = t;
        try { File.WriteAllText(options.FrameCountsFile, $"{t:0.000} {loop.Presents} {loop.Steps} {loop.Unchanged}"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Game time for the hooks; NaN until the scene asked for has opened.</summary>
    double SceneTime(World w)
    {
        if (sceneOpenedAt == null)
        {
            if (directScene == null || w.ActiveScene.name == directScene) sceneOpenedAt = directScene == null ? 0 : w.Clock.Time;
            else if (w.Clock.Time > 30)
            {
                Log.Info($"Scene '{directScene}' did not open within 30 s; timing from the start");
                sceneOpenedAt = 0;
            }
            else return double.NaN;
        }
        return w.Clock.Time - sceneOpenedAt.Value;
    }
}
