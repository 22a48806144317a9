/*
 * Runs the game once from the command line and environment, and returns the exit code: 0 after
 * help or version, 2 for a bad command line, 1 for missing assets or an exception, otherwise the
 * game's own.
 */
using Kavrolin.Desktop;
using Kavrolin.Engine.Core;

// The desktop host: a resizable window running the game, F11 for fullscreen, Escape as the back key.
var cli = CommandLine.Parse(args);
if (cli.Error != null || cli.ShowHelp || cli.ShowVersion) CommandLine.UseParentConsole();
if (cli.Error != null)
{
    Console.Error.WriteLine(cli.Error);
    Console.Error.Write(CommandLine.Help);
    return 2;
}
if (cli.ShowHelp)
{
    Console.Write(CommandLine.Help);
    return 0;
}
if (cli.ShowVersion)
{
    Console.WriteLine(CommandLine.VersionText);
    return 0;
}

// Checked only after the help and version answers, so those work without the assets folder.
var assets = KavrolinGame.AssetsFolder;
if (!Directory.Exists(assets))
{
    Console.Error.WriteLine($"Kavrolin cannot start: its assets folder is missing (looked for {assets})");
    return 1;
}

Kavrolin.Desktop.Platform.NativeHeap.Limit();
var options = HostOptions.FromEnvironment();
Log.ToConsole = options.LogEcho;
if (cli.WindowSize is (int w, int h)) options = options with { Width = w, Height = h };
int code;
try
{
    // The game is disposed before the catch and finally run, so an error during disposal is still
    // logged and turns the code into 1.
    using var game = new KavrolinGame(options) { StartFullScreen = cli.FullScreen, Start = cli.Start with { ScreenGiven = cli.FullScreen || cli.WindowSize != null } };
    game.Run();
    code = game.ExitCode;
}
catch (Exception ex)
{
    Log.Notice($"The game stopped with an error: {ex}");
    code = 1;
}
finally
{
    Log.CloseFile();
}
return code;
