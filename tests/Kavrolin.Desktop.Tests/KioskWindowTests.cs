/*
 * Starts the real game on an X display, asks its window to close, and checks that it quits
 * normally but stays open in kiosk mode. HostProcess.Run calls back with the process id once the
 * menu is on screen. The callback finds the windows with xdotool, sends them the close message
 * through libX11, waits, and sends SIGTERM to a game that is still running. The game's output then
 * shows which of the two ended it.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kavrolin.Desktop.Tests;

/// <summary>The window's close button as a window manager presses it: WM_DELETE_WINDOW sent to the window.</summary>
[Collection(DisplayCollection.Name)]
public sealed class KioskWindowTests(DisplayFixture display)
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, ref CloseRequest ev);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);

    /// <summary>An X client message (the 192-byte event of 64-bit Linux) carrying the protocol atom.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct CloseRequest
    {
        /// <summary>
        /// The offsets follow the C layout on 64-bit systems, where a 4-byte int is padded when an
        /// 8-byte field comes next. The serial number at offset 8 has no field here and stays zero.
        /// </summary>
        [FieldOffset(0)] public int Type;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public IntPtr Window;
        [FieldOffset(40)] public IntPtr MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public IntPtr Protocol;
    }

    void PressCloseButton(int pid)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "search", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "Kavrolin" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        // xdotool prints one decimal window id per line. The output is read to its end before
        // waiting, as a child blocked on a full pipe would not exit.
        var windows = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit(10_000);
        var x = XOpenDisplay(display.Display);
        Assert.True(x != IntPtr.Zero, "cannot open the display");
        try
        {
            foreach (var w in windows)
            {
                var ev = new CloseRequest
                {
                    Type = 33, // ClientMessage
                    SendEvent = 1,
                    Display = x,
                    Window = (IntPtr)long.Parse(w, CultureInfo.InvariantCulture),
                    MessageType = XInternAtom(x, "WM_PROTOCOLS", false),
                    Format = 32,
                    Protocol = XInternAtom(x, "WM_DELETE_WINDOW", false),
                };
                // With an empty mask and no propagation, X delivers the event to the client that
                // created the window.
                XSendEvent(x, ev.Window, false, IntPtr.Zero, ref ev);
            }
            // XSendEvent only queues the request, and the flush pushes it out to the server.
            XFlush(x);
        }
        finally { XCloseDisplay(x); }
    }

    [DllImport("libc", EntryPoint = "kill")]
    static extern int Signal(int pid, int signal);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_close_button_quits_except_in_kiosk_mode(bool kiosk)
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.True(File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool"), "this test needs xdotool (apt-get install xdotool)");
        var r = HostProcess.Run(display.Display, new Dictionary<string, string> { ["KAVROLIN_SCENE"] = "Menu" },
            termWhen: line => line.Contains("Scene 'Menu' on screen"),
            onMatch: pid =>
            {
                Thread.Sleep(500);
                PressCloseButton(pid);
                // Still there two seconds later in kiosk mode: then a logout ends it as it ends any program.
                Thread.Sleep(2000);
                // This runs on a thread pool thread, where an uncaught exception would bring down
                // the whole test process.
                try
                {
                    using var host = System.Diagnostics.Process.GetProcessById(pid);
                    if (!host.HasExited) Signal(pid, 15);
                }
                catch (ArgumentException) { } // it has quit already

            },
            args: kiosk ? ["--kiosk"] : []);
        Assert.False(r.TimedOut, r.Output);
        // Both endings must be clean: the game exits with 0 after SIGTERM as well.
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(kiosk, r.Output.Contains("Kiosk mode: the window stays open"));
        // Without kiosk mode this line must be missing, which shows that the close message alone
        // ended the game.
        Assert.Equal(kiosk, r.Output.Contains("Quitting on SIGTERM"));
    }
}
