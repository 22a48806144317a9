/*
 * Starts the real host on the shared fixture's display, has SIGTERM sent once its output shows the
 * menu opening, and then checks the exit code, the log and the saved files.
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
        // A new folder for each run means the files found later can only have been written by this
        // host.
        var dataHome = Path.Combine(Path.GetTempPath(), "kavrolin-signal-" + Guid.NewGuid().ToString("N"));
        var r = HostProcess.Run(display.Display, new Dictionary<string, string> { ["KAVROLIN_SCENE"] = "Menu" },
            termWhen: line => line.Contains("HaritaAc()") || line.Contains("Opening scene 'Menu'"), dataHome: dataHome);
        // Checked before the exit code, since a run that timed out reports -1 there.
        Assert.False(r.TimedOut, r.Output);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("Quitting on SIGTERM", r.Output);
        var folder = Path.Combine(dataHome, "Kavrolin");
        Assert.True(File.Exists(Path.Combine(folder, "data.json")), "the game data is written only by a clean quit\n" + r.Output);
        Assert.True(File.Exists(Path.Combine(folder, "prefs.json")));
        Directory.Delete(dataHome, true);
    }
}
