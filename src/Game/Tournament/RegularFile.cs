using System.Runtime.InteropServices;

/// <summary>
/// Tells a regular file from a device, a pipe or a socket before it is opened: reading /dev/zero never ends
/// and opening a FIFO waits for a writer, while both look like empty files to <see cref="FileInfo"/>.
/// </summary>
public static class RegularFile
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>Why the path is no regular file to read; null when it is one.</summary>
    public static string? Refusal(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "no file name given";
        if (Directory.Exists(path)) return "is a folder, not a file";
        if (!File.Exists(path)) return "no such file";
        return IsRegular(path) == false ? "is not a regular file (a device, pipe or socket)" : null;
    }

    /// <summary>Whether the file (its link's target) is a regular one; null where the system cannot say.</summary>
    private static bool? IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var buffer = new byte[256];
        try
        {
            // the path as the C string the call reads: UTF-8 and a closing zero
            var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            if (Statx(AtCurrentFolder, name, 0, StatxType, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        var mode = BitConverter.ToUInt16(buffer, ModeOffset);
        return (mode & TypeMask) == RegularType;
    }

    // statx's record has one layout on every Linux architecture, unlike stat's
    [DllImport("libc", EntryPoint = "statx", ExactSpelling = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Statx(int folder, byte[] path, int flags, uint mask, [Out] byte[] buffer);
}
