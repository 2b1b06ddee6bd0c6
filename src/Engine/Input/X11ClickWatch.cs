using System.Runtime.InteropServices;

namespace LoopQuest.Engine;

/// <summary>
/// Counts the mouse buttons' presses and releases the X server reports, on a connection of its own (XInput2 raw
/// events). Raylib sees a button only as its state after each poll, so a press and release that reach the same
/// poll (a touchpad tap, a synthetic click) leave the state unchanged and are lost; comparing these counts with
/// the edges Raylib saw finds them. Only under X11 (XWayland included); elsewhere it stays off.
/// </summary>
internal sealed unsafe class X11ClickWatch : IDisposable
{
    // Every device: the master pointer's raw events need version 2.2, and a device's own are the ones counted.
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllDevices = 0;

    readonly IntPtr display;
    readonly int opcode;
    readonly byte[] eventBuffer = new byte[192];

    /// <summary>Presses and releases per button (0 left, 1 right, 2 middle) since the watch started.</summary>
    public readonly long[] Presses = new long[3], Releases = new long[3];

    X11ClickWatch(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>A watch on the X display, or none where there is no X server or no XInput2.</summary>
    public static X11ClickWatch? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            if (XQueryExtension(d, "XInputExtension", out var op, out _, out _) == 0) { _ = XCloseDisplay(d); return null; }
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0) { _ = XCloseDisplay(d); return null; }
            var mask = stackalloc byte[4];
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var em = new XIEventMask { deviceid = XIAllDevices, mask_len = 4, mask = mask };
            // A refused selection only means no clicks are recovered; Raylib's own input still works.
            _ = XISelectEvents(d, XDefaultRootWindow(d), &em, 1);
            _ = XFlush(d);
            return new X11ClickWatch(d, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads every event the server has sent since the last call.</summary>
    public void Drain()
    {
        fixed (byte* ev = eventBuffer)
        {
            while (XPending(display) > 0)
            {
                _ = XNextEvent(display, ev);
                var cookie = (XGenericEventCookie*)ev;
                if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
                if (XGetEventData(display, cookie) == 0) continue;
                try
                {
                    var raw = (XIRawEvent*)cookie->data;
                    // Each click comes from its device and again from the master pointer it drives: count it once.
                    if (raw->deviceid != raw->sourceid) continue;
                    // X numbers left 1, middle 2, right 3; the engine left 0, right 1, middle 2.
                    var button = raw->detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (button < 0) continue;
                    if (cookie->evtype == XI_RawButtonPress) Presses[button]++;
                    else if (cookie->evtype == XI_RawButtonRelease) Releases[button]++;
                }
                finally { XFreeEventData(display, cookie); }
            }
        }
    }

    public void Dispose() => _ = XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11, CharSet = CharSet.Ansi)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
