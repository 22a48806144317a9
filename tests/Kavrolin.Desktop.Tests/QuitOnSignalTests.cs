/*
 * Starts the real game on the shared display and ends it from outside, once by SIGTERM and once by
 * destroying its window with xdotool. HostProcess.Run watches the output for a line that shows the
 * menu is coming up, and only then is the game disturbed. Exit code, log text and the files left
 * in a data folder made for that run tell whether the quit was clean.
 */
namespace Kavrolin.Desktop.Tests;

/// <summary>A logout or a kill ends the game as its close button does: what it keeps is written first.</summary>
[Collection(DisplayCollection.Name)]
public sealed class QuitOnSignalTests(DisplayFixture display)
{
    [Fact]
    public void SIGTERM_quits_cleanly_and_writes_the_game_data_and_the_preferences()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A new folder name for each run, so a data.json found later can't be left over from
        // another one.
        var dataHome = Path.Combine(Path.GetTempPath(), "kavrolin-signal-" + Guid.NewGuid().ToString("N"));
        var r = HostProcess.Run(display.Display, new Dictionary<string, string> { ["KAVROLIN_SCENE"] = "Menu" },
            termWhen: line => line.Contains("HaritaAc()") || line.Contains("Opening scene 'Menu'"), dataHome: dataHome);
        Assert.False(r.TimedOut, r.Output);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("Quitting on SIGTERM", r.Output);
        var folder = Path.Combine(dataHome, "Kavrolin");
        Assert.True(File.Exists(Path.Combine(folder, "data.json")), "the game data is written only by a clean quit\n" + r.Output);
        Assert.True(File.Exists(Path.Combine(folder, "prefs.json")));
        // Reached only when the asserts above passed; a failed run leaves its folder behind for a
        // look.
        Directory.Delete(dataHome, true);
    }

    /// <summary>Runs xdotool with these arguments; its standard output.</summary>
    static string XDoTool(string display, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Read to the end before waiting, so xdotool can't stall on a full output pipe.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    [Fact]
    public void A_window_destroyed_from_outside_quits_as_the_close_button_does()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool"), "this test needs xdotool (apt-get install xdotool)");
        var dataHome = Path.Combine(Path.GetTempPath(), "kavrolin-destroyed-" + Guid.NewGuid().ToString("N"));
        var r = HostProcess.Run(display.Display, new Dictionary<string, string> { ["KAVROLIN_SCENE"] = "Menu" },
            termWhen: line => line.Contains("Scene 'Menu' on screen"), dataHome: dataHome,
            onMatch: pid =>
            {
                Thread.Sleep(500);
                // The search prints one window id per line, and the pid keeps it to the game just
                // started. windowclose destroys the window without asking the game first, which is
                // the case under test.
                foreach (var window in XDoTool(display.Display, "search", "--pid", pid.ToString(), "--name", "Kavrolin").Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    XDoTool(display.Display, "windowclose", window);
            });
        Assert.False(r.TimedOut, r.Output);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
        // Drawing to a window that is already gone would make the X server answer with an error.
        Assert.DoesNotContain("X Error", r.Output);
        var folder = Path.Combine(dataHome, "Kavrolin");
        Assert.True(File.Exists(Path.Combine(folder, "data.json")), "the game data is written only by a clean quit\n" + r.Output);
        Assert.Contains("The window was destroyed from outside; quitting", File.ReadAllText(Path.Combine(folder, "kavrolin.log")));
        Directory.Delete(dataHome, true);
    }
}
