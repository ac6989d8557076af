using System.Runtime.InteropServices;

namespace Corebreaker.Platform.Raylib;

/// <summary>
/// The mouse-button presses and releases as the X server reports them, one by one. Raylib keeps only the state of
/// each button at its last look, so a press and release that both arrive between two looks leave no trace there;
/// this list shows them. The events are the server's raw button events on a connection of our own (they reach every
/// client that asks, whatever window has the pointer), so the caller decides whether the pointer was on our window. Where there is no X server or it lacks the input extension, <see cref="TryOpen"/> gives null.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    private IntPtr display;
    private readonly int opcode;
    private readonly byte[] logicalButton = new byte[256];

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        // Raw events carry the device's own button numbers; the pointer mapping turns them into the ones
        // applications see (a left-handed setup swaps 1 and 3).
        for (var i = 0; i < logicalButton.Length; i++) logicalButton[i] = (byte)i;
        var map = new byte[256];
        fixed (byte* m = map)
        {
            var n = XGetPointerMapping(display, m, map.Length);
            for (var i = 0; i < n && i + 1 < logicalButton.Length; i++) logicalButton[i + 1] = map[i];
        }
    }

    /// <summary>Opens the listener on the current display, or returns null where that cannot be done.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            // From version 2.1 on the server sends raw events also while another client grabs the pointer (as the
            // window under it does from a press to its release).
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            for (var i = 0; i < 4; i++) bits[i] = 0;
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Appends the presses (true) and releases (false) reported since the last call, in order, per engine button
    /// (0 left, 1 right, 2 middle); the wheel and extra buttons are skipped.
    /// </summary>
    public void Read(List<(int Button, bool Down)> into)
    {
        if (display == IntPtr.Zero) return;
        var e = stackalloc byte[XEventSize];
        while (XPending(display) > 0)
        {
            XNextEvent(display, e);
            var cookie = (XGenericEventCookie*)e;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            try
            {
                if (cookie->EvType is not (XIRawButtonPress or XIRawButtonRelease)) continue;
                var detail = ((XIRawEventHead*)cookie->Data)->Detail;
                if ((uint)detail >= (uint)logicalButton.Length) continue;
                var button = logicalButton[detail] switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button >= 0) into.Add((button, cookie->EvType == XIRawButtonPress));
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    // XEvent is a union of 24 longs.
    private const int XEventSize = 24 * 8;

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>The leading fields of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* e);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XGetPointerMapping(IntPtr display, byte* map, int count);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
