using System.Runtime.InteropServices;

namespace LoopQuest.Engine;

/// <summary>
/// Asks X11 whether the display can be opened before Raylib tries: Raylib carries on past a failed start
/// and crashes the process, which no handler can catch.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>True when a window can be attempted; otherwise false with the reason.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display (DISPLAY is not set)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                reason = "the X11 library has no XOpenDisplay";
                return false;
            }
            var handle = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)open)(null);
            if (handle == IntPtr.Zero)
            {
                reason = $"the display '{display}' cannot be opened";
                return false;
            }
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(handle);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
