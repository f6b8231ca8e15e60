using System.Runtime.InteropServices;

namespace Engine.RaylibHost;

/// <summary>
/// Checks that a window can be opened before Raylib tries: Raylib's InitWindow crashes the process
/// when GLFW cannot reach the display, so the host must find out first and fail with a message.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a display and an OpenGL library are reachable, otherwise why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run for a virtual one)";
        if (!CanLoad("libGL.so.1", "libGLX.so.0", "libEGL.so.1"))
            return "no OpenGL library (libGL.so.1) on this machine";
        if (!string.IsNullOrEmpty(x11))
        {
            var error = ProbeX11(x11);
            // a Wayland session may still serve the window when its X server is gone
            if (error == null || WaylandSocketExists(wayland)) return null;
            return error;
        }
        return WaylandSocketExists(wayland) ? null : "cannot reach the Wayland display " + wayland;
    }

    private static bool CanLoad(params string[] names)
    {
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var handle))
            {
                NativeLibrary.Free(handle);
                return true;
            }
        }
        return false;
    }

    private static unsafe string? ProbeX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return "no X11 client library (libX11.so.6) on this machine";
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(lib, "XQueryExtension");
            var connection = open(null);
            if (connection == 0) return "cannot connect to the X display " + display;
            try
            {
                int opcode, firstEvent, firstError;
                var name = "GLX\0"u8;
                fixed (byte* n = name)
                    if (query(connection, n, &opcode, &firstEvent, &firstError) == 0) return "the X display " + display + " has no OpenGL (GLX) support";
                return null;
            }
            finally
            {
                close(connection);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return "the X11 client library lacks the calls needed to probe the display";
        }
        finally
        {
            // libX11 stays loaded for GLFW; freeing only drops this reference
            NativeLibrary.Free(lib);
        }
    }

    private static bool WaylandSocketExists(string? wayland)
    {
        if (string.IsNullOrEmpty(wayland)) return false;
        if (Path.IsPathRooted(wayland)) return File.Exists(wayland);
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, wayland));
    }
}
