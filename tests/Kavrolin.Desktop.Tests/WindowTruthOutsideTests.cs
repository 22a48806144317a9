/*
 * Each case runs the game twice on displays lent by OwnDisplays, first in the menu and then in the
 * picture chooser. The game runs in a background task while the test thread finds its window,
 * sends input through xdotool and sleeps between steps. Meanwhile the game compares its window
 * with the intended frame and writes the results to a report. Both reports are judged only after
 * the two games have ended, together with the window sizes noted on the way.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kavrolin.Game;
using Kavrolin.Game.Core;

namespace Kavrolin.Desktop.Tests;

/// <summary>
/// The window stays true through what happens to it from outside, driven with xdotool on a server
/// without a window manager: a dialog closed with the back key, a resize, the window hidden and shown
/// again, full screen on and off (F11), and the picture chooser scrolled with a dragged pointer.
/// </summary>
[Collection(OwnDisplaysCollection.Name)]
public sealed class WindowTruthOutsideTests
{
    readonly OwnDisplays displays;

    public WindowTruthOutsideTests(OwnDisplays displays) => this.displays = displays;

    static string Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return o.Trim();
    }

    /// <summary>
    /// Asks up to 900 times with 100 ms between, so at least 90 seconds pass before it gives up.
    /// The title must match exactly, and a second match fails the test, since input could then go
    /// to the wrong game.
    /// </summary>
    static string WaitForWindow(string display)
    {
        for (int i = 0; i < 900; i++)
        {
            var ids = Xdotool(display, "search", "--name", "^Kavrolin$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(ids.Length <= 1, $"another game's window is on display {display}");
            if (ids.Length == 1) return ids[0];
            Thread.Sleep(100);
        }
        throw new TimeoutException("the game's window did not appear");
    }

    static (int w, int h) Geometry(string display, string id, Task<HostProcess.Result> run)
    {
        var m = System.Text.RegularExpressions.Regex.Match(Xdotool(display, "getwindowgeometry", id), @"Geometry: (\d+)x(\d+)");
        // A missing geometry is taken to mean that the game ended. run.Result waits for its
        // process, so the message can carry the last 20 lines of output.
        if (!m.Success) throw new InvalidOperationException($"window {id} is gone; the game said:\n{string.Join('\n', run.Result.Output.Split('\n').TakeLast(20))}");
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    static bool HasXdotool => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_stays_true_through_resizing_hiding_full_screen_dialogs_and_scrolling(bool partial)
    {
        Assert.True(HasXdotool, "these tests drive the window with xdotool (apt-get install xdotool)");
        // Keeps the reports of the two cases apart, as both write to the same folder.
        string tag = partial ? "parts" : "whole";
        var dir = HostProcess.OutputFolder("window-truth-outside");
        var menuReport = Path.Combine(dir, $"menu-{tag}.txt");
        var chooserReport = Path.Combine(dir, $"chooser-{tag}.txt");
        var sizes = new List<(int, int)>();
        displays.With(display =>
        {
            var env = new Dictionary<string, string>
            {
                ["KAVROLIN_SCENE"] = "Menu", ["KAVROLIN_MENU_DIALOG"] = "settings", ["KAVROLIN_EXIT_AFTER"] = "30",
                ["KAVROLIN_WINDOW_CHECK"] = menuReport, ["KAVROLIN_WINDOW_CHECK_EVERY"] = "0.1", ["LP_NUM_THREADS"] = "1",
            };
            // The variable is set only for whole swaps; without it the game copies just the
            // changed rectangles.
            if (!partial) env["KAVROLIN_FULL_PRESENT"] = "1";
            // Run returns only when the game has ended, so it needs a task of its own while this
            // thread drives the window. The pauses below add up to 12.5 seconds and have to fit,
            // with the start, into the 30 the game stays open.
            var run = Task.Run(() => HostProcess.Run(display, env, timeout: TimeSpan.FromSeconds(90)));
            var id = WaitForWindow(display);
            Thread.Sleep(3000);
            // A short press of the back key closes the dialog (held for a few frames, as a finger does).
            Xdotool(display, "keydown", "--window", id, "Escape", "sleep", "0.15", "keyup", "--window", id, "Escape");
            Thread.Sleep(1500);
            Xdotool(display, "windowsize", id, "1024", "768");
            // No check is taken in the half second after a resize, so this pause leaves about one
            // second of checks at the new size.
            Thread.Sleep(1500);
            sizes.Add(Geometry(display, id, run));
            Xdotool(display, "windowunmap", id);
            Thread.Sleep(1000);
            Xdotool(display, "windowmap", id);
            Thread.Sleep(1500);
            Xdotool(display, "key", "--window", id, "F11");
            Thread.Sleep(2000);
            sizes.Add(Geometry(display, id, run));
            Xdotool(display, "key", "--window", id, "F11");
            Thread.Sleep(2000);
            sizes.Add(Geometry(display, id, run));
            var result = run.Result;
            Assert.True(result.ExitCode == 0, result.Output);
            // With passes on what its lambda returns, and nothing is needed from this one.
            return 0;
        });
        displays.With(display =>
        {
            var env = new Dictionary<string, string>
            {
                ["KAVROLIN_SCENE"] = "Loader", ["KAVROLIN_EXIT_AFTER"] = "16",
                ["KAVROLIN_WINDOW_CHECK"] = chooserReport, ["KAVROLIN_WINDOW_CHECK_EVERY"] = "0.1", ["LP_NUM_THREADS"] = "1",
            };
            if (!partial) env["KAVROLIN_FULL_PRESENT"] = "1";
            var run = Task.Run(() => HostProcess.Run(display, env, timeout: TimeSpan.FromSeconds(90)));
            var id = WaitForWindow(display);
            Thread.Sleep(3500);
            // Another category (its plate, second from the right of the bottom row), then its cards dragged sideways and back.
            Xdotool(display, "mousemove", "--window", id, "796", "636", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
            Thread.Sleep(1500);
            // Dragged left and then back right, so the cards move both ways under the held button.
            foreach (var (from, to) in new[] { (900, 300), (300, 900) })
            {
                Xdotool(display, "mousemove", "--window", id, from.ToString(CultureInfo.InvariantCulture), "420", "mousedown", "1");
                for (int step = 1; step <= 12; step++)
                {
                    // Multiplied before dividing, so whole numbers still land exactly on the
                    // target: from 900 to 300 the first step gives 850 and the twelfth 300.
                    int x = from + (to - from) * step / 12;
                    Xdotool(display, "mousemove", "--window", id, x.ToString(CultureInfo.InvariantCulture), "420");
                    Thread.Sleep(40);
                }
                Xdotool(display, "mouseup", "1");
                Thread.Sleep(1200);
            }
            var result = run.Result;
            Assert.True(result.ExitCode == 0, result.Output);
            return 0;
        });

        // Noted after the resize, in full screen and after leaving it. The last one shows that F11
        // returns to the resized window, not to the 1280x720 it started with.
        Assert.Equal([(1024, 768), (2560, 1440), (1024, 768)], sizes);
        var menu = WindowCheckReport.ReadReport(menuReport);
        var chooser = WindowCheckReport.ReadReport(chooserReport);
        foreach (var (name, checks) in new[] { ("menu", menu), ("chooser", chooser) })
        {
            // At one check every 0.1 seconds, 30 stand for about three seconds of watching; fewer
            // would prove little.
            Assert.True(checks.Count >= 30, $"{name}: only {checks.Count} checks");
            // An unreadable window counts as wrong just like a differing pixel. The message names
            // the first five at most.
            var wrong = checks.Where(c => !c.Readable || c.Differing > 0).Take(5).Select(c => $"{c.Time:0.00} s {c.Size}: {(c.Readable ? $"{c.Differing} pixels differ" : "unreadable")}");
            Assert.True(!wrong.Any(), $"{name} ({tag}): " + string.Join("; ", wrong));
        }
        // Checked at every size the window had, and while the chooser's cards moved.
        Assert.Equal(["1280x720", "1024x768", "2560x1440"], menu.Select(c => c.Size).Distinct().ToArray());
        // Without this, a click or drag that missed the cards would pass, as a still picture is
        // easily true.
        Assert.True(chooser.Count(c => c.Changed > 0) >= 2, "the chooser did not change under the pointer");
    }
}
