using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Counts presses and releases of the primary pointer button as the X server reports them, on a connection of its
/// own. raylib keeps only the button's state at each frame, so a press released before the next frame (a click of
/// xdotool, a touchpad tap) never shows in it; these counts let the window input deliver such a click all the same.
/// Raw input events are used because they reach every client that asks, whatever window holds the pointer grab.
/// Only available on an X display with the input extension 2.1 or later; elsewhere <see cref="TryOpen"/> gives null.
/// </summary>
internal sealed partial class X11ButtonWatch : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int PrimaryButton = 1;
    // XEvent is a union of 24 longs.
    private const int EventSize = 24 * 8;

    private readonly nint _display;
    private readonly int _opcode;
    private readonly nint _event;
    private bool _disposed;

    private X11ButtonWatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = Marshal.AllocHGlobal(EventSize);
    }

    /// <summary>Presses counted since the last <see cref="Drain"/>.</summary>
    public int Presses { get; private set; }

    /// <summary>Releases counted since the last <see cref="Drain"/>.</summary>
    public int Releases { get; private set; }

    /// <summary>A watch on the display named by DISPLAY, or null where there is none or it lacks raw input events.</summary>
    public static X11ButtonWatch? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        if (!NativeLibrary.TryLoad(X11, out _) || !NativeLibrary.TryLoad(Xi, out _))
            return null;
        var display = XOpenDisplay(0);
        if (display == 0)
            return null;
        int major = 2, minor = 1;
        if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
            || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
        {
            XCloseDisplay(display);
            return null;
        }
        // One byte covers event types 0 to 7, so types 15 and 16 need three.
        Span<byte> bits = stackalloc byte[3];
        bits[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
        bits[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
        unsafe
        {
            fixed (byte* p = bits)
            {
                var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = bits.Length, Mask = (nint)p };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            }
        }
        XFlush(display);
        return new X11ButtonWatch(display, opcode);
    }

    /// <summary>Reads every event that has arrived and adds its presses and releases to the counts, cleared first.</summary>
    public void Drain()
    {
        Presses = 0;
        Releases = 0;
        if (_disposed)
            return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            var cookie = Marshal.PtrToStructure<XGenericEventCookie>(_event);
            if (cookie.Type != GenericEvent || cookie.Extension != _opcode || XGetEventData(_display, _event) == 0)
                continue;
            try
            {
                cookie = Marshal.PtrToStructure<XGenericEventCookie>(_event);
                if (cookie.Data == 0)
                    continue;
                var raw = Marshal.PtrToStructure<XIRawEventHead>(cookie.Data);
                if (raw.Detail != PrimaryButton)
                    continue;
                if (cookie.EvType == XiRawButtonPress)
                    Presses++;
                else if (cookie.EvType == XiRawButtonRelease)
                    Releases++;
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public nint Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public nint Data;
    }

    // The leading fields of XIRawEvent, up to the button number.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, nint e);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, nint cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, nint cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, ref XIEventMask masks, int count);
}
