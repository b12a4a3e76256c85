using System.Runtime.InteropServices;

namespace Grimscope.Desktop.Hosting;

/// <summary>
/// Checks that an X display can be opened before the window library tries: without one it fails
/// inside its own start-up and takes the process down, so the game asks first and says why.
/// The probe's connection is held until the window is open: an X server resets itself when its last
/// client leaves, and a window opened during that reset is refused (the same crash, by a race).
/// </summary>
public static class DisplayProbe
{
    /// <summary>
    /// True when a window can be opened; otherwise <paramref name="reason"/> says why not. Dispose
    /// <paramref name="connection"/> once the window is open.
    /// </summary>
    public static bool CanOpenWindow(out string reason, out IDisposable? connection)
    {
        Connection? held = null;
        var ok = CanOpenWindow(Environment.GetEnvironmentVariable("DISPLAY"), d => TryOpenX11(d, out held), out reason);
        connection = held;
        return ok;
    }

    /// <summary>The decision, with the X connection attempt passed in (for tests).</summary>
    public static bool CanOpenWindow(string? display, Func<string, bool?> tryOpen, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "no display to open a window on (DISPLAY is not set)";
            return false;
        }
        switch (tryOpen(display))
        {
            case false:
                reason = $"cannot open the display '{display}'";
                return false;
            case null:
                reason = "the X11 client library (libX11.so.6) is missing, so no window can be opened";
                return false;
            default:
                return true;
        }
    }

    /// <summary>Opens an X connection: true on success (the open connection handed out), false when refused, null without libX11.</summary>
    private static bool? TryOpenX11(string display, out Connection? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux()) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            return null;
        }
        var name = Marshal.StringToHGlobalAnsi(display);
        try
        {
            IntPtr d;
            unsafe { d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name); }
            if (d == IntPtr.Zero)
            {
                NativeLibrary.Free(lib);
                return false;
            }
            connection = new Connection(lib, close, d);
            return true;
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }
    }

    /// <summary>An open X connection of the probe; closed (and libX11 released) on dispose.</summary>
    private sealed class Connection(IntPtr library, IntPtr close, IntPtr display) : IDisposable
    {
        private bool _closed;

        public unsafe void Dispose()
        {
            if (_closed) return;
            _closed = true;
            ((delegate* unmanaged<IntPtr, int>)close)(display);
            NativeLibrary.Free(library);
        }
    }
}
