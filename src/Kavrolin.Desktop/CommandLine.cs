/*
 * Turns the program's argument list into one immutable record that the start-up code can read, and
 * supplies the help and version texts. Parse walks the arguments from left to right, replacing its
 * record with a changed copy for each option it accepts, and hands back a fresh record holding
 * only an error line at the first argument it cannot use. A caller therefore has to look at Error
 * before trusting the other properties. Puzzle names, ways of playing and window sizes are checked
 * by the game's and the host's own helpers, so the accepted values are defined there.
 * UseParentConsole stands apart from parsing and matters only for text printed on Windows.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Kavrolin.Game.Core;

namespace Kavrolin.Desktop;

/// <summary>
/// The start-up options a desktop program is expected to take. The development settings of the host
/// are environment variables (<see cref="HostOptions"/>) and are not listed here.
/// </summary>
public sealed record CommandLine
{
    public bool FullScreen { get; init; }
    /// <summary>
    /// Null when no --window was given. Parse accepts it together with --fullscreen, so both can be
    /// set and the reader of the record decides which one counts.
    /// </summary>
    public (int Width, int Height)? WindowSize { get; init; }
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    /// <summary>What the game itself is asked for at start: a puzzle, silence, kiosk mode, a way of playing.</summary>
    public StartOptions Start { get; init; } = StartOptions.None;

    /// <summary>The one line to print before the help when the arguments cannot be used; null when they can.</summary>
    public string? Error { get; init; }

    public const string Help =
        """
        Usage: kavrolin [options]

        Kavrolin: drag-and-drop puzzles for children aged two to five.

        Options:
          --fullscreen      start in full screen (F11 switches while playing)
          --window WxH      start in a window of W by H pixels, for example --window 1280x720
          --scene NAME      open that puzzle after the start-up, with the map behind it
                            (AnimalHouse, ArabaYukleme, Birds, Box, Bridge, Clothes, Garden,
                            Meals, Mixer, Park, WC, Winch)
          --play WAY        the way of playing for this run: drag, tap, switch (one switch:
                            Space or Enter), two-switches (Tab steps, Space chooses) or keys
                            (arrow keys or a game pad move a pointer, Space or A presses it)
          --mute            no sound for this run
          --kiosk           no key and no window button quits; a grown-up quits from the
                            settings behind the parent gate
          --version         print the version and exit
          --help            print this help and exit

        While playing, Escape goes back; hold it for a second to leave a puzzle or to quit.

        """;

    /// <summary>"Kavrolin 1.0.0": the program's version without the build's source revision.</summary>
    public static string VersionText
    {
        get
        {
            var assembly = typeof(CommandLine).Assembly;
            // The informational version comes first because it can carry a suffix that the numeric
            // assembly version cannot; that one is the fallback, and "0" the last resort.
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                          ?? assembly.GetName().Version?.ToString() ?? "0";
            // Build metadata follows the first plus sign, so "1.0.0+abc123" is cut to "1.0.0";
            // without a plus the text is used whole.
            int plus = version.IndexOf('+');
            return "Kavrolin " + (plus >= 0 ? version[..plus] : version);
        }
    }

    /// <summary>
    /// Options may come in any order, and a repeated one that takes a value overrides the earlier
    /// value. An empty list gives the defaults with Error null.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Older macOS Finder versions add a process serial number when they open an application.
            if (arg.StartsWith("-psn_", StringComparison.Ordinal) && OperatingSystem.IsMacOS()) continue;
            string name = arg, value = "";
            bool inline = false;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign, so any later one stays in the value:
            // "--window=800x600" becomes "--window" and "800x600". The test eq > 2 demands at
            // least one character between the dashes and the sign; "--=x" stays whole and ends as
            // an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; value = arg[(eq + 1)..]; inline = true; }
            switch (name)
            {
                // The guard covers all three spellings. A switch that takes no value but is given
                // one, such as "--help=yes", matches no case and is refused by the default branch.
                case "--help" or "-h" or "-?" when !inline:
                    result = result with { ShowHelp = true };
                    break;
                case "--version" when !inline:
                    result = result with { ShowVersion = true };
                    break;
                case "--fullscreen" when !inline:
                    result = result with { FullScreen = true };
                    break;
                case "--window":
                    if (!inline)
                    {
                        // A following argument that starts with two dashes counts as the next
                        // option, not as the value, so "--window --mute" reports a missing size.
                        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                            return Fail("kavrolin: --window needs a size such as 1280x720");
                        // Advancing i here consumes the value; otherwise the loop would meet it
                        // again as an unexpected argument.
                        value = args[++i];
                    }
                    if (HostOptions.Size(value) is not (int w, int h))
                        return Fail($"kavrolin: '{value}' is not a window size such as 1280x720 (64 to 16384 pixels a side)");
                    result = result with { WindowSize = (w, h) };
                    break;
                case "--mute" when !inline:
                    // The inner copy starts from the current Start, which keeps a scene or way of
                    // playing set by an earlier argument.
                    result = result with { Start = result.Start with { Mute = true } };
                    break;
                case "--kiosk" when !inline:
                    result = result with { Start = result.Start with { Kiosk = true } };
                    break;
                case "--scene" or "--play":
                    if (!inline)
                    {
                        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                            return Fail(name == "--scene" ? "kavrolin: --scene needs a puzzle's name such as Bridge" : "kavrolin: --play needs a way of playing such as tap");
                        value = args[++i];
                    }
                    if (name == "--scene")
                    {
                        var puzzle = GameSetup.Catalogue.Puzzles.FirstOrDefault(e => string.Equals(e.Name, value, StringComparison.OrdinalIgnoreCase));
                        if (puzzle == null)
                            return Fail($"kavrolin: '{Shown(value)}' is not a puzzle; the puzzles are {string.Join(", ", GameSetup.Catalogue.PuzzleNames)}");
                        // Stores the catalogue's spelling, not the typed one, so "--scene bridge"
                        // yields "Bridge" and later lookups need not ignore case.
                        result = result with { Start = result.Start with { Scene = puzzle.Name } };
                    }
                    else
                    {
                        if (WaysOfPlaying.Parse(value) is not WayOfPlaying way)
                            return Fail($"kavrolin: '{Shown(value)}' is not a way of playing; the ways are {string.Join(", ", WaysOfPlaying.Words.Select(w => w.Word))}");
                        result = result with { Start = result.Start with { Play = way } };
                    }
                    break;
                default:
                    // Quotes the whole argument, not just the name, so a refused "--mute=1" is
                    // shown as it was typed.
                    return Fail(arg.StartsWith('-') ? $"kavrolin: unknown option '{arg}'" : $"kavrolin: unexpected argument '{arg}'");
            }
        }
        return result;
    }

    /// <summary>
    /// Starts from a new record, so options accepted before the mistake are dropped: "--help
    /// --bogus" returns ShowHelp false and only Error set.
    /// </summary>
    static CommandLine Fail(string line) => new() { Error = line };

    /// <summary>A value as the error line shows it: short, and without control characters.</summary>
    static string Shown(string value)
    {
        // Control characters go before the length is measured, so they do not use up the 32
        // characters that are kept.
        var clean = new string(value.Where(c => !char.IsControl(c)).ToArray());
        return clean.Length > 32 ? clean[..32] + "…" : clean;
    }

    /// <summary>
    /// On Windows the game is a windowed program with no console of its own; when it is started from
    /// one, its text goes to that console.
    /// </summary>
    public static void UseParentConsole()
    {
        if (!OperatingSystem.IsWindows()) return;
        // The returned bool is ignored: with no parent console to attach to, the call fails and
        // the program simply carries on without one.
        try { AttachConsole(AttachParentProcess); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    const int AttachParentProcess = -1;

    [DllImport("kernel32.dll", SetLastError = true)]
    static extern bool AttachConsole(int processId);
}
