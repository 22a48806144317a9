using System.Reflection;
using System.Runtime.InteropServices;

namespace Kavrolin.Desktop;

/// <summary>
/// The start-up options a desktop program is expected to take. The development settings of the host
/// are environment variables (<see cref="HostOptions"/>) and are not listed here.
/// </summary>
public sealed record CommandLine
{
    public bool FullScreen { get; init; }
    public (int Width, int Height)? WindowSize { get; init; }
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }

    /// <summary>The one line to print before the help when the arguments cannot be used; null when they can.</summary>
    public string? Error { get; init; }

    public const string Help =
        """
        Usage: kavrolin [options]

        Kavrolin: drag-and-drop puzzles for children aged two to five.

        Options:
          --fullscreen      start in full screen (F11 switches while playing)
          --window WxH      start in a window of W by H pixels, for example --window 1280x720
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
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                          ?? assembly.GetName().Version?.ToString() ?? "0";
            int plus = version.IndexOf('+');
            return "Kavrolin " + (plus >= 0 ? version[..plus] : version);
        }
    }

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
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; value = arg[(eq + 1)..]; inline = true; }
            switch (name)
            {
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
                        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                            return Fail("kavrolin: --window needs a size such as 1280x720");
                        value = args[++i];
                    }
                    if (HostOptions.Size(value) is not (int w, int h))
                        return Fail($"kavrolin: '{value}' is not a window size such as 1280x720 (64 to 16384 pixels a side)");
                    result = result with { WindowSize = (w, h) };
                    break;
                default:
                    return Fail(arg.StartsWith('-') ? $"kavrolin: unknown option '{arg}'" : $"kavrolin: unexpected argument '{arg}'");
            }
        }
        return result;
    }

    static CommandLine Fail(string line) => new() { Error = line };

    /// <summary>
    /// On Windows the game is a windowed program with no console of its own; when it is started from
    /// one, its text goes to that console.
    /// </summary>
    public static void UseParentConsole()
    {
        if (!OperatingSystem.IsWindows()) return;
        try { AttachConsole(AttachParentProcess); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    const int AttachParentProcess = -1;

    [DllImport("kernel32.dll", SetLastError = true)]
    static extern bool AttachConsole(int processId);
}
