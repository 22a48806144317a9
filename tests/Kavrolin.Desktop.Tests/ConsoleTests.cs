namespace Kavrolin.Desktop.Tests;

/// <summary>
/// What the game prints where a user sees it: only what the user can act on. Everything else goes
/// to kavrolin.log, with its exact words.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ConsoleTests(DisplayFixture display)
{
    /// <summary>The beginnings of the lines a user may see on standard output and error.</summary>
    static readonly string[] Notices = ["No audio output", "Noto fonts missing", "The data folder", "Preferences file"];

    public enum Start { Normal, DamagedPreferences, FolderNotWritable }

    [Theory]
    [InlineData(Start.Normal, null)]
    [InlineData(Start.DamagedPreferences, "is damaged")]
    [InlineData(Start.FolderNotWritable, "cannot be written")]
    public void A_run_prints_only_what_a_user_can_act_on_and_logs_the_rest(Start start, string? said)
    {
        var dataHome = Directory.CreateTempSubdirectory("kavrolin-console-").FullName;
        var folder = Path.Combine(dataHome, "Kavrolin");
        if (start == Start.FolderNotWritable) File.WriteAllText(folder, "a file where the folder would be");
        if (start == Start.DamagedPreferences)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{ not json");
        }
        var r = HostProcess.Run(display.Display, new Dictionary<string, string>
        {
            ["KAVROLIN_SCENE"] = "Menu",
            ["KAVROLIN_EXIT_AFTER"] = "2",
            ["KAVROLIN_LOG_ECHO"] = "0",
        }, dataHome: dataHome);
        Assert.False(r.TimedOut, r.Output);
        Assert.True(r.ExitCode == 0, r.Output);
        var printed = r.Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.True(printed.All(l => Notices.Any(n => l.StartsWith(n, StringComparison.Ordinal))),
            $"{printed.Count(l => !Notices.Any(n => l.StartsWith(n, StringComparison.Ordinal)))} lines a user cannot act on:\n{r.Output}");
        if (said != null) Assert.Single(printed, l => l.Contains(said));
        if (start != Start.FolderNotWritable)
        {
            var log = File.ReadAllLines(Path.Combine(folder, "kavrolin.log"));
            Assert.Contains("setSceneDefaults AnimalHouse-recentlyFinish", log);
            Assert.Contains(log, l => l.StartsWith("Scene 'Menu' on screen", StringComparison.Ordinal));
            Assert.All(printed, l => Assert.Contains(l, log));   // what is printed is in the log too
        }
        Directory.Delete(dataHome, true);
    }
}
