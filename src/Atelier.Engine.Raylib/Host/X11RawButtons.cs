/*
 * Opens its own X display connection, selects raw button events on the root window and reports
 * left-button changes as true for press and false for release. TryOpen makes the instance, or
 * returns null when the display, the extension or a library is missing. The caller then calls
 * Drain repeatedly to empty the connection's queue through a callback, and Dispose closes it. The
 * display pointer is the shared state: zero means closed, and both Drain and Dispose then do
 * nothing.
 */
using System.Runtime.InteropServices;
using Atelier.Engine.Logging;

namespace Atelier.Engine.Raylib.Host;

/// <summary>
/// A second connection to the X server that listens to raw left-button presses and releases (XInput 2), so
/// clicks shorter than a frame can be told apart from no click at all. Absent (null) off X11 or without XInput 2;
/// the window then works as before.
/// </summary>
public sealed unsafe class X11RawButtons : IDisposable
{
    const string LibX11 = "libX11.so.6";
    const string LibXi = "libXi.so.6";
    const int GenericEvent = 35;
    const int XI_RawButtonPress = 15;
    const int XI_RawButtonRelease = 16;
    const int XIAllMasterDevices = 1;
    const int LeftButton = 1;

    // offsets in the 64-bit XGenericEventCookie / XIRawEvent layouts
    const int CookieExtension = 32, CookieEvType = 36, RawDetail = 56;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] static extern int XPending(IntPtr display);
    [DllImport(LibX11)] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(LibX11)] static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(LibX11)] static extern int XFlush(IntPtr display);
    [DllImport(LibXi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    IntPtr _display;
    /// <summary>
    /// XInput's major opcode on this server, assigned at run time; Drain compares it because other
    /// extensions also send GenericEvent.
    /// </summary>
    readonly int _opcode;

    X11RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            // XQueryExtension returns 0 when the extension is absent, while XIQueryVersion returns
            // 0 on success and overwrites major and minor with the version the server agreed to.
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            // One bit per event type: 15 sets bit 7 of byte 1 and 16 sets bit 0 of byte 2, so four
            // bytes cover types 0 to 31.
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            // Xlib buffers requests; flushing makes the selection reach the server now, not at the
            // first Drain.
            XFlush(display);
            return new X11RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug("input: no XInput 2 raw buttons (" + e.Message + "); quick clicks rely on polling");
            return null;
        }
    }

    /// <summary>Reads every raw left-button event that has arrived, in order.</summary>
    public void Drain(Action<bool> leftButton)
    {
        if (_display == IntPtr.Zero) return;
        byte* ev = stackalloc byte[192];
        // XNextEvent blocks on an empty queue, so it runs only while XPending counts something.
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
            // The raw event's body is fetched separately; each successful fetch must be paired
            // with XFreeEventData, which the finally does even on continue or when the callback
            // throws.
            if (XGetEventData(_display, ev) == 0) continue;
            try
            {
                int type = *(int*)(ev + CookieEvType);
                byte* data = *(byte**)(ev + 48);
                if (data == null || (type != XI_RawButtonPress && type != XI_RawButtonRelease)) continue;
                if (*(int*)(data + RawDetail) == LeftButton) leftButton(type == XI_RawButtonPress);
            }
            finally { XFreeEventData(_display, ev); }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
