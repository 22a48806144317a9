using System.Runtime.InteropServices;
using Kavrolin.Engine.Core;

namespace Kavrolin.Desktop.Platform;

/// <summary>
/// A logout, a kill or Ctrl+C ends the game as its close button does: the handler only asks the loop
/// to quit, and the loop quits on the main thread, which writes the preferences and the game data first.
/// </summary>
sealed class ShutdownSignals : IDisposable
{
    readonly List<IDisposable> registrations = new();

    public ShutdownSignals(Action quit)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    ctx.Cancel = true;
                    Log.Info($"Quitting on {ctx.Signal}");
                    quit();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
