using System.Runtime.InteropServices;

namespace Grimscope.Desktop.Hosting;

/// <summary>
/// Checks that an X display can be opened before the window library tries: without one it fails
/// inside its own start-up and takes the process down, so the game asks first and says why.
/// </summary>
public static class DisplayProbe
{
    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool CanOpenWindow(out string reason) =>
        CanOpenWindow(Environment.GetEnvironmentVariable("DISPLAY"), TryOpenX11, out reason);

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

    // The probe's connection, kept open for the life of the process: an X server that resets when its
    // last client leaves (a bare Xvfb does) would otherwise be resetting just as the window connects.
    private static IntPtr _heldDisplay;

    /// <summary>Opens an X connection and keeps it: true on success, false when refused, null without libX11.</summary>
    private static bool? TryOpenX11(string display)
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (_heldDisplay != IntPtr.Zero) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        var keep = false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)) return null;
            unsafe
            {
                var name = Marshal.StringToHGlobalAnsi(display);
                try
                {
                    var d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
                    if (d == IntPtr.Zero) return false;
                    _heldDisplay = d;
                    keep = true;
                    return true;
                }
                finally
                {
                    Marshal.FreeHGlobal(name);
                }
            }
        }
        finally
        {
            // The library stays loaded while its connection is held.
            if (!keep) NativeLibrary.Free(lib);
        }
    }
}
