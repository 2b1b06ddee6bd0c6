using System.Runtime.InteropServices;

namespace LoopQuest.Engine;

/// <summary>
/// Asks X11 whether the display can be opened before Raylib tries: Raylib carries on past a failed start
/// and crashes the process, which no handler can catch.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>
    /// The probe's connection to the display, held until the window is open: an X server whose last client leaves
    /// resets, and refuses connections meanwhile, so closing the probe at once let the window's own connection
    /// fail on a display with no other client (a virtual screen).
    /// </summary>
    public sealed class Connection : IDisposable
    {
        readonly IntPtr library, display, close;

        internal Connection(IntPtr library = 0, IntPtr display = 0, IntPtr close = 0)
        {
            this.library = library;
            this.display = display;
            this.close = close;
        }

        public void Dispose()
        {
            if (display != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(display);
            if (library != IntPtr.Zero) NativeLibrary.Free(library);
        }
    }

    /// <summary>A connection to hold while a window is opened; none when no window can be, with the reason.</summary>
    public static Connection? Open(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return new Connection();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display (DISPLAY is not set)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            reason = "the X11 library has no XOpenDisplay";
            return null;
        }
        var handle = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)open)(null);
        if (handle == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            reason = $"the display '{display}' cannot be opened";
            return null;
        }
        return new Connection(x11, handle, close);
    }
}
