using Kavrolin.Desktop;
using Kavrolin.Engine;

// The desktop host: a resizable window running the game, F11 for fullscreen, Escape as the back key.
var options = HostOptions.FromEnvironment();
int code;
try
{
    using var game = new KavrolinGame(options);
    game.Run();
    code = game.ExitCode;
}
catch (Exception ex)
{
    Log.Info($"The game stopped with an error: {ex}");
    code = 1;
}
finally
{
    Log.CloseFile();
}
return code;
