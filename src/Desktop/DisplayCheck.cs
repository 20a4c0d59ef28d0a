using System.Runtime.InteropServices;

namespace Zorvik.Desktop;

/// <summary>
/// Whether a window can be opened at all. The window library crashes the process when it cannot
/// reach a display, so on Linux the X display is tried first and a clear message given instead.
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "no display: DISPLAY is not set (on a machine without a screen run under Xvfb, see the README)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            var d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"cannot open the display '{display}'";
            ((delegate* unmanaged<IntPtr, int>)close)(d);
            return null;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
