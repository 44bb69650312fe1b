using System.Runtime.InteropServices;

namespace DrawAlong.Engine;

/// <summary>
/// Tells a plain file from everything that merely has a file name: a pipe, a device or a socket blocks
/// or never ends when opened, so files that come from outside the app are looked at before they are opened.
/// </summary>
public static class RegularFile
{
    /// <summary>True when the path itself (a link is not followed) is a regular file.</summary>
    public static bool Is(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var buf = new byte[256];
                // statx has one layout on every Linux architecture, unlike stat.
                if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buf) != 0) return false;
                int mode = BitConverter.ToUInt16(buf, 28);
                return (mode & 0xF000) == 0x8000;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
        }
        try
        {
            var fi = new FileInfo(path);
            return fi.Exists && (fi.Attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint | FileAttributes.Device)) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>Reads a whole regular file of at most <paramref name="maxBytes"/>; null with a reason otherwise.</summary>
    public static byte[]? ReadCapped(string path, long maxBytes, out string? error)
    {
        error = null;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) { error = Assets.Missing; return null; }
            if (!Is(path)) { error = NotRegular; return null; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > maxBytes) { error = $"file too large ({fs.Length} bytes)"; return null; }
            var bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { error = Assets.Missing; return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; return null; }
    }

    public const string NotRegular = "not a regular file";

    const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
    const uint StatxType = 0x1;

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buf);
}
