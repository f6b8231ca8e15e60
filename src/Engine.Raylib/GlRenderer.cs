using System.Runtime.InteropServices;

namespace Engine.RaylibHost;

/// <summary>
/// Which OpenGL renderer drew the window. A software renderer (Mesa's llvmpipe or softpipe, or Microsoft's GDI
/// one) spends its processor time on every sample, so multisampling there costs far more than it shows.
/// </summary>
public static partial class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    /// <summary>The current context's renderer string, or null where the OpenGL library cannot be asked.</summary>
    public static unsafe string? CurrentName()
    {
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            try
            {
                if (!NativeLibrary.TryGetExport(lib, "glGetString", out var export)) continue;
                var text = ((delegate* unmanaged<uint, byte*>)export)(GlRendererName);
                return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
            }
            finally
            {
                NativeLibrary.Free(lib);
            }
        }
        return null;
    }

    /// <summary>
    /// The current context's glBlitFramebuffer (Raylib's binding hides its arguments), or null where it cannot be found.
    /// </summary>
    public static unsafe delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> FramebufferBlit() =>
        (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Function("glBlitFramebuffer\0"u8);

    /// <summary>The current context's glReadPixels, or null where it cannot be found.</summary>
    public static unsafe delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels() =>
        (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Function("glReadPixels\0"u8);

    private static unsafe nint Function(ReadOnlySpan<byte> name)
    {
        var (library, lookup) = OperatingSystem.IsWindows() ? ("opengl32.dll", "wglGetProcAddress")
            : OperatingSystem.IsMacOS() ? (null, null) : ("libGL.so.1", "glXGetProcAddressARB");
        if (library == null || !NativeLibrary.TryLoad(library, out var lib)) return 0;
        // the library stays loaded: the window's context already holds it
        if (NativeLibrary.TryGetExport(lib, System.Text.Encoding.ASCII.GetString(name[..^1]), out var direct)) return direct;
        if (!NativeLibrary.TryGetExport(lib, lookup!, out var getProc)) return 0;
        fixed (byte* n = name)
        {
            var f = ((delegate* unmanaged<byte*, nint>)getProc)(n);
            // some drivers answer small numbers for what they lack
            return f is >= -1 and <= 3 ? 0 : f;
        }
    }

    /// <summary>True for the renderers that draw on the processor.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Mesa's llvmpipe starts a rasteriser thread per core. A window that draws again only what changed needs
    /// little fill: with no rasteriser threads (0, the drawing thread rasterises) its frames take about as long
    /// and the processor works a sixth less than with two, which spend it handing tiles over.
    /// Set before the first window opens, and only where the user has not chosen; other drivers ignore it.
    /// </summary>
    public static void LimitSoftwareThreads(int threads)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        const string name = "LP_NUM_THREADS";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name))) return;
        var value = Math.Clamp(threads, 0, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // Mesa reads the process environment, which the runtime's own copy does not reach
            if (SetEnv(name, value, 0) == 0) Environment.SetEnvironmentVariable(name, value);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private static string[] LibraryNames()
    {
        if (OperatingSystem.IsWindows()) return ["opengl32.dll"];
        if (OperatingSystem.IsMacOS()) return ["/System/Library/Frameworks/OpenGL.framework/OpenGL"];
        return ["libGL.so.1", "libOpenGL.so.0"];
    }
}
