using System.Runtime.InteropServices;
using Cadenza.Engine;

namespace Cadenza.Desktop;

/// <summary>
/// On X11 the default error handler ends the process at once, without the game's quit and save, when the window is
/// destroyed from outside (a window manager or a tool killing the window). This handler notes the error instead, so
/// the frame loop can end the way a normal close does.
/// </summary>
internal static class XWindowWatch
{
    private delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    // Kept alive for as long as X may call it.
    private static ErrorHandler? _handler;
    private static volatile bool _lost;

    /// <summary>An X error was reported: the window is gone or unusable.</summary>
    public static bool WindowLost => _lost;

    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            return;
        }
        try
        {
            _handler = OnError;
            XSetErrorHandler(_handler);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("No X error handler: " + e.Message);
        }
    }

    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        if (!_lost)
        {
            _lost = true;
            Log.Warning("The window was lost (X error); quitting with a save");
        }
        return 0;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(ErrorHandler handler);
}
