using System.Runtime.InteropServices;

namespace Tangloop.EndToEnd.Tests;

/// <summary>
/// Talks to a test's X server directly where xdotool cannot. Asks a window to close the way a window manager does when its close button is pressed: a
/// WM_DELETE_WINDOW message of the WM_PROTOCOLS kind sent to the window's owner. Xvfb has no window
/// manager (and so no close button), and xdotool can only destroy a window, not ask it to close.
/// </summary>
internal static partial class X11Window
{
    private const string LIB = "libX11.so.6";
    private const int CLIENT_MESSAGE = 33;

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct ClientMessageEvent
    {
        public int type;
        public nint serial;
        public int sendEvent;
        public nint display;
        public nint window;
        public nint messageType;
        public int format;
        public nint data0;
        public nint data1;
        public nint data2;
        public nint data3;
        public nint data4;
    }

    [LibraryImport(LIB, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(LIB, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(LIB)]
    private static partial int XSendEvent(nint display, nint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint mask, ref ClientMessageEvent e);

    [LibraryImport(LIB)]
    private static partial int XFlush(nint display);

    [LibraryImport(LIB)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, [MarshalAs(UnmanagedType.Bool)] bool delete,
        nint requestedType, out nint actualType, out int actualFormat, out nint items, out nint bytesAfter, out nint data);

    [LibraryImport(LIB)]
    private static partial int XFree(nint data);

    [LibraryImport(LIB)]
    private static partial int XCloseDisplay(nint display);

    /// <summary>Sends one close request to window <paramref name="windowId"/> on <paramref name="displayName"/>.</summary>
    public static void RequestClose(string displayName, long windowId)
    {
        var display = XOpenDisplay(displayName);
        if (display == 0)
        {
            throw new InvalidOperationException($"Could not open X display {displayName}");
        }
        try
        {
            var e = new ClientMessageEvent
            {
                type = CLIENT_MESSAGE,
                display = display,
                window = (nint)windowId,
                messageType = XInternAtom(display, "WM_PROTOCOLS", false),
                format = 32,
                data0 = XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            if (XSendEvent(display, (nint)windowId, false, 0, ref e) == 0)
            {
                throw new InvalidOperationException("The X server refused the close request");
            }
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>The size of the first icon in the window's _NET_WM_ICON property, or null when it has none.</summary>
    public static (int width, int height)? IconSize(string displayName, long windowId)
    {
        var display = XOpenDisplay(displayName);
        if (display == 0)
        {
            throw new InvalidOperationException($"Could not open X display {displayName}");
        }
        try
        {
            var atom = XInternAtom(display, "_NET_WM_ICON", false);
            // Xlib hands 32-bit properties back as one C long per item.
            if (XGetWindowProperty(display, (nint)windowId, atom, 0, 2, false, 0, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
            {
                return null;
            }
            try
            {
                return format == 32 && items >= 2 ? ((int)Marshal.ReadIntPtr(data), (int)Marshal.ReadIntPtr(data, IntPtr.Size)) : null;
            }
            finally
            {
                XFree(data);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
