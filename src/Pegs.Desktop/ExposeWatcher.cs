using System.Runtime.InteropServices;

namespace Pegs.Desktop;

/// <summary>
/// Tells when the X server has thrown away part of the window's picture: without a compositor, a
/// window that was behind another (or off the screen) comes back blank there, and the server says
/// so with an Expose event. raylib does not pass that on, and the host keeps the last picture
/// while nothing changes, so it would stay blank until the next move. The watcher listens for
/// those events on a connection of its own (X lets several clients listen to one window).
/// </summary>
internal sealed unsafe class ExposeWatcher : IDisposable
{
    private const long ExposureMask = 1L << 15;
    private const int ExposeEvent = 12;
    private const ulong CardinalAtom = 6;
    private const int SearchDepth = 4;
    // An XEvent is a union of 24 longs.
    private const int EventLongs = 24;

    private readonly XConnection _x;
    private IntPtr _display;
    private readonly delegate* unmanaged<IntPtr, int> _pending;
    private readonly delegate* unmanaged<IntPtr, long*, int> _nextEvent;

    private ExposeWatcher(XConnection x)
    {
        _x = x;
        _display = x.Display;
        _pending = (delegate* unmanaged<IntPtr, int>)x.Function("XPending");
        _nextEvent = (delegate* unmanaged<IntPtr, long*, int>)x.Function("XNextEvent");
    }

    /// <summary>
    /// Starts listening to this process's window, once it is open; null where there is no X
    /// display or the window cannot be found (the host then redraws only on changes it sees itself).
    /// </summary>
    public static ExposeWatcher? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (XConnection.Open() is not XConnection x) return null;
        var watcher = new ExposeWatcher(x);
        if (watcher.ListenToOwnWindow()) return watcher;
        watcher.Dispose();
        return null;
    }

    /// <summary>True when part of the window was exposed since the last call: it must be drawn again.</summary>
    public bool Exposed()
    {
        if (_display == IntPtr.Zero) return false;
        bool exposed = false;
        long* e = stackalloc long[EventLongs];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, e);
            if (*(int*)e == ExposeEvent) exposed = true;
        }
        return exposed;
    }

    /// <summary>
    /// Finds the window that carries this process's id (GLFW sets _NET_WM_PID on it) and asks for
    /// its Expose events. Other programs' windows may vanish while the tree is walked: the errors
    /// that causes are ignored for the walk, instead of Xlib's default of ending the process.
    /// </summary>
    private bool ListenToOwnWindow()
    {
        var internAtom = (delegate* unmanaged<IntPtr, byte*, int, ulong>)_x.Function("XInternAtom");
        var root = ((delegate* unmanaged<IntPtr, ulong>)_x.Function("XDefaultRootWindow"))(_display);
        var setHandler = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, delegate* unmanaged<IntPtr, IntPtr, int>>)_x.Function("XSetErrorHandler");
        var sync = (delegate* unmanaged<IntPtr, int, int>)_x.Function("XSync");
        var selectInput = (delegate* unmanaged<IntPtr, ulong, long, int>)_x.Function("XSelectInput");

        ulong pidAtom;
        fixed (byte* name = "_NET_WM_PID\0"u8) pidAtom = internAtom(_display, name, 1);
        if (pidAtom == 0) return false;

        var previous = setHandler(&IgnoreError);
        ulong window;
        try
        {
            window = Find(root, pidAtom, (ulong)Environment.ProcessId, SearchDepth);
            if (window != 0) selectInput(_display, window, ExposureMask);
            sync(_display, 0);
        }
        finally
        {
            setHandler(previous);
        }
        return window != 0;
    }

    private ulong Find(ulong window, ulong pidAtom, ulong pid, int depth)
    {
        if (OwnerPid(window, pidAtom) == pid) return window;
        if (depth == 0) return 0;
        var queryTree = (delegate* unmanaged<IntPtr, ulong, ulong*, ulong*, ulong**, uint*, int>)_x.Function("XQueryTree");
        var free = (delegate* unmanaged<void*, int>)_x.Function("XFree");
        ulong rootOut, parent;
        ulong* children;
        uint count;
        if (queryTree(_display, window, &rootOut, &parent, &children, &count) == 0) return 0;
        try
        {
            // Newest windows are last: ours was made a moment ago.
            for (int i = (int)count - 1; i >= 0; i--)
            {
                var found = Find(children[i], pidAtom, pid, depth - 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != null) free(children);
        }
    }

    private ulong OwnerPid(ulong window, ulong pidAtom)
    {
        var getProperty = (delegate* unmanaged<IntPtr, ulong, ulong, long, long, int, ulong, ulong*, int*, ulong*, ulong*, byte**, int>)
            _x.Function("XGetWindowProperty");
        var free = (delegate* unmanaged<void*, int>)_x.Function("XFree");
        ulong type, items, after;
        int format;
        byte* data = null;
        if (getProperty(_display, window, pidAtom, 0, 1, 0, CardinalAtom, &type, &format, &items, &after, &data) != 0) return 0;
        try
        {
            // Format-32 properties come back as one C long an item.
            return data != null && format == 32 && items == 1 ? *(ulong*)data : 0;
        }
        finally
        {
            if (data != null) free(data);
        }
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _display = IntPtr.Zero;
        _x.Close();
    }
}
