using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>
/// Checks that a window can be opened before raylib tries: without a display (or without OpenGL on it)
/// raylib's window set-up goes on into a null GL pointer and the process dies with a segmentation fault
/// that .NET cannot catch. On Linux this asks X11 for the display and its GLX extension; elsewhere the
/// platform is trusted.
/// </summary>
public static partial class DisplayPreflight
{
    public const string Advice = "run it under a virtual screen (xvfb-run -a -s \"-screen 0 1280x720x24\" ...) or with --headless";

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);

    static Action? displayLost;

    /// <summary>
    /// Runs <paramref name="handler"/> when the connection to the X display is lost mid-run (the server
    /// ended, the network went), then ends the process with <paramref name="exitCode"/>. Xlib gives a
    /// program no way to carry on after that, so the handler is the last chance to save; without it Xlib
    /// ends the process at once. Linux only; elsewhere nothing is installed.
    /// </summary>
    public static unsafe void OnDisplayLost(Action handler, int exitCode)
    {
        if (!OperatingSystem.IsLinux()) return;
        displayLostExitCode = exitCode;
        displayLost = handler;
        try
        {
            XSetIOErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, int>)&DisplayIOError);
        }
        catch (DllNotFoundException) { }
    }

    static int displayLostExitCode = 1;

    /// <summary>Closes the connection a check held open, if any.</summary>
    public static void Release()
    {
        var d = held;
        held = IntPtr.Zero;
        if (d == IntPtr.Zero) return;
        try { XCloseDisplay(d); } catch (DllNotFoundException) { }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    static int DisplayIOError(IntPtr display)
    {
        var handler = Interlocked.Exchange(ref displayLost, null);
        try
        {
            handler?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Exception while saving after the display was lost");
        }
        Environment.Exit(displayLostExitCode);
        return 0;
    }

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.I4)]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    static IntPtr held;

    /// <summary>
    /// True when a window with OpenGL can be opened; otherwise why not. With <paramref name="holdOpen"/>
    /// the connection made for the check stays open until <see cref="Release"/>: an X server such as Xvfb
    /// resets when its last client leaves and refuses connections meanwhile, so closing the check's
    /// connection just before the window connects can make the window fail (and raylib then crashes).
    /// </summary>
    public static bool DisplayUsable(out string why, bool holdOpen = false)
    {
        Release();
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            why = "no display: the DISPLAY environment variable is not set";
            return false;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                why = "cannot open the X display '" + name + "'";
                return false;
            }
            int glx;
            try
            {
                glx = glXQueryExtension(d, out _, out _);
            }
            catch (DllNotFoundException)
            {
                XCloseDisplay(d);
                why = "libGL.so.1 is missing (apt: libgl1 libglx-mesa0 libgl1-mesa-dri)";
                return false;
            }
            if (glx == 0 || !holdOpen) XCloseDisplay(d);
            else held = d;
            if (glx == 0)
            {
                why = "the X display '" + name + "' has no OpenGL (GLX)";
                return false;
            }
        }
        catch (DllNotFoundException)
        {
            why = "libX11.so.6 is missing (apt: libx11-6)";
            return false;
        }
        return true;
    }
}
