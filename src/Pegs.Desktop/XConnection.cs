using System.Runtime.InteropServices;

namespace Pegs.Desktop;

/// <summary>A connection of our own to the X server named by DISPLAY, through a libX11 loaded for it.</summary>
internal readonly unsafe record struct XConnection(IntPtr Library, IntPtr Display)
{
    /// <summary>Connects, or returns null when libX11 is missing or the server cannot be reached.</summary>
    public static XConnection? Open()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var display = open(IntPtr.Zero);
        if (display != IntPtr.Zero) return new XConnection(x11, display);
        NativeLibrary.Free(x11);
        return null;
    }

    /// <summary>A libX11 function, to be cast to its signature.</summary>
    public IntPtr Function(string name) => NativeLibrary.GetExport(Library, name);

    public void Close()
    {
        ((delegate* unmanaged<IntPtr, int>)Function("XCloseDisplay"))(Display);
        NativeLibrary.Free(Library);
    }
}
