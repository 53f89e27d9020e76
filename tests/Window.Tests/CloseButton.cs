using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>
/// Presses a window's close button as a window manager does: an X client message WM_DELETE_WINDOW sent
/// to the window with the given title on a display (one of the test's own, so that no other test's
/// window of the same title gets it).
/// </summary>
public static class CloseButton
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    // XClientMessageEvent inside the 192-byte XEvent union, as laid out on 64-bit Linux.
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct ClientMessageEvent
    {
        public int Type;
        public nint Serial;
        public int SendEvent;
        public nint Display;
        public nint Window;
        public nint MessageType;
        public int Format;
        public nint Data0, Data1, Data2, Data3, Data4;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern nint XInternAtom(nint display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [DllImport(X11)] private static extern int XFetchName(nint display, nint window, out nint name);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern int XSendEvent(nint display, nint window, bool propagate, nint mask, ref ClientMessageEvent e);
    [DllImport(X11)] private static extern int XFlush(nint display);

    /// <summary>Sends the close request to the first window titled so; false when there is none yet.</summary>
    public static bool Press(string displayName, string title)
    {
        var display = XOpenDisplay(displayName);
        Assert.True(display != 0, "cannot open the X display " + displayName);
        try
        {
            var window = Find(display, XDefaultRootWindow(display), title);
            if (window == 0) return false;
            var e = new ClientMessageEvent
            {
                Type = ClientMessage,
                Window = window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = XInternAtom(display, "WM_DELETE_WINDOW", false),
            };
            Assert.NotEqual(0, XSendEvent(display, window, false, 0, ref e));
            _ = XFlush(display);
            return true;
        }
        finally { _ = XCloseDisplay(display); }
    }

    private static nint Find(nint display, nint window, string title)
    {
        if (XFetchName(display, window, out var name) != 0 && name != 0)
        {
            bool match = Marshal.PtrToStringUTF8(name) == title;
            _ = XFree(name);
            if (match) return window;
        }
        if (XQueryTree(display, window, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
                if (Find(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), title) is var found && found != 0) return found;
            return 0;
        }
        finally { if (children != 0) _ = XFree(children); }
    }
}
