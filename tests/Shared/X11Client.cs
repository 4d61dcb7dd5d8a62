using System.Runtime.InteropServices;

/// <summary>
/// A connection of its own to the test display, to act on the game's window from outside as a
/// window manager or the player would: send a close request, find the window of this process.
/// </summary>
internal sealed unsafe partial class X11Client : IDisposable
{
    private const int ClientMessage = 33;
    private const int PropModeAnyType = 0;

    private readonly nint _display;

    public X11Client()
    {
        _display = XOpenDisplay(null);
        if (_display == 0) throw new InvalidOperationException($"Cannot open the display {Environment.GetEnvironmentVariable("DISPLAY")}.");
    }

    /// <summary>The top-level window that this process opened.</summary>
    public ulong WindowOfThisProcess() => WindowOf(Environment.ProcessId);

    /// <summary>The top-level window that the process <paramref name="pid"/> opened, or 0.</summary>
    public ulong WindowOf(int pid)
    {
        ulong pidAtom = XInternAtom(_display, "_NET_WM_PID", 0);
        ulong root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out nint children, out uint count) == 0) return 0;
        try
        {
            var list = new ReadOnlySpan<ulong>((void*)children, (int)count);
            foreach (ulong w in list)
            {
                if (XGetWindowProperty(_display, w, pidAtom, 0, 1, 0, PropModeAnyType, out _, out _, out ulong items, out _, out nint data) != 0) continue;
                if (data == 0) continue;
                bool ours = items == 1 && *(long*)data == pid;
                XFree(data);
                if (ours) return w;
            }
            return 0;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    /// <summary>Asks a window to close as a window manager's close button does: WM_PROTOCOLS carrying WM_DELETE_WINDOW.</summary>
    public void RequestClose(ulong window)
    {
        var e = new XClientMessageEvent
        {
            type = ClientMessage,
            window = window,
            message_type = XInternAtom(_display, "WM_PROTOCOLS", 0),
            format = 32,
        };
        e.l0 = (long)XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        XSendEvent(_display, window, 0, 0, ref e);
        XSync(_display, 0);
    }

    /// <summary>Gives the keyboard focus to the root window, as clicking on another program would: the game's window loses it.</summary>
    public void FocusElsewhere()
    {
        XSetInputFocus(_display, XDefaultRootWindow(_display), 1 /* RevertToPointerRoot */, 0);
        XSync(_display, 0);
    }

    public void Focus(ulong window)
    {
        XSetInputFocus(_display, window, 1, 0);
        XSync(_display, 0);
    }

    /// <summary>Sends a key going down (or up) to a window; <paramref name="keysym"/> names the key (0xffc8 is F11).</summary>
    public void SendKey(ulong window, ulong keysym, bool down, uint modifiers = 0)
    {
        var e = new XKeyEvent
        {
            type = down ? 2 : 3,
            window = window,
            root = XDefaultRootWindow(_display),
            state = modifiers,
            keycode = XKeysymToKeycode(_display, keysym),
            same_screen = 1,
        };
        XSendEvent(_display, window, 1, down ? 1 : 2, ref e);
        XSync(_display, 0);
    }

    /// <summary>Sends a press (or release) of the left mouse button at a point of a window.</summary>
    public void SendButton(ulong window, int x, int y, bool down)
    {
        var e = new XButtonEvent
        {
            type = down ? 4 : 5,
            window = window,
            root = XDefaultRootWindow(_display),
            x = x,
            y = y,
            state = down ? 0u : 0x100u, // Button1Mask while it is held
            button = 1,
            same_screen = 1,
        };
        XSendEvent(_display, window, 1, down ? 4 : 8, ref e);
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XButtonEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public nint display;
        public ulong window, root, subwindow, time;
        public int x, y, x_root, y_root;
        public uint state, button;
        public int same_screen;
        private fixed long _pad[12];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XKeyEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public nint display;
        public ulong window, root, subwindow, time;
        public int x, y, x_root, y_root;
        public uint state, keycode;
        public int same_screen;
        private fixed long _pad[12];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public nint display;
        public ulong window;
        public ulong message_type;
        public int format;
        public long l0, l1, l2, l3, l4;
        private fixed long _pad[12]; // an XEvent is 24 longs
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, ulong window, ulong property, long offset, long length, int delete,
        ulong type, out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out nint data);

    [LibraryImport(X11)]
    private static partial int XSendEvent(nint display, ulong window, int propagate, long mask, ref XClientMessageEvent e);

    [LibraryImport(X11)]
    private static partial int XSendEvent(nint display, ulong window, int propagate, long mask, ref XKeyEvent e);

    [LibraryImport(X11)]
    private static partial int XSendEvent(nint display, ulong window, int propagate, long mask, ref XButtonEvent e);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(nint display, ulong keysym);

    [LibraryImport(X11)]
    private static partial int XSetInputFocus(nint display, ulong window, int revertTo, ulong time);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);
}
