/*
 * Sends one client message to a window through Xlib. RequestClose opens its own connection to the
 * display, looks up the two atoms, fills in the event, sends it and closes the connection even
 * when a step throws. It does not wait for the window to react, so the caller has to watch for the
 * exit.
 */
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>Asks a window to close the way a window manager's close button does (WM_DELETE_WINDOW).</summary>
internal static partial class X11
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>
    /// Native code reads this memory directly, so field order and sizes must stay as they are. With
    /// 8-byte longs the fields up to L4 take 96 bytes and the twelve P fields another 96, giving 24
    /// × 8 = 192.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint L0, L1, L2, L3, L4;
        // XEvent is 24 longs; the rest of the union.
        public nint P0, P1, P2, P3, P4, P5, P6, P7, P8, P9, P10, P11;
    }

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XClientMessageEvent e);

    [LibraryImport(Lib)]
    private static partial int XFlush(nint display);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(nint display);

    public static void RequestClose(string display, ulong window)
    {
        var d = XOpenDisplay(display);
        Assert.True(d != 0, $"cannot open display {display}");
        try
        {
            var e = new XClientMessageEvent
            {
                Type = ClientMessage,
                Window = (nuint)window,
                MessageType = XInternAtom(d, "WM_PROTOCOLS", 0),
                Format = 32,
                L0 = (nint)XInternAtom(d, "WM_DELETE_WINDOW", 0),
            };
            // With an event mask of 0 the X server delivers the event to the client that created
            // the window.
            XSendEvent(d, (nuint)window, 0, 0, ref e);
            // XSendEvent only puts the request in this connection's buffer; the flush pushes it
            // out to the server.
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
