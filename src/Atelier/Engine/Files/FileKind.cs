using System.Runtime.InteropServices;
using System.Text;

namespace Atelier.Engine.Files;

/// <summary>What a path names, its links followed.</summary>
public enum FileKind
{
    /// <summary>Nothing is there yet.</summary>
    Missing,
    RegularFile,
    Folder,
    /// <summary>A named pipe: opening it waits for the other end for ever.</summary>
    Fifo,
    /// <summary>A device (/dev/zero never ends, /dev/full refuses every write, a terminal waits for a key).</summary>
    Device,
    Socket,
    /// <summary>The system would not say (no permission to look): opening it will tell.</summary>
    Unknown,
}

/// <summary>
/// Tells a regular file from the things a file name can also name. The game opens only regular
/// files: a fifo or a device handed to it in place of a file would block it or feed it for ever,
/// so each is refused by name before anything is opened.
/// </summary>
public static class FileKinds
{
    public static FileKind Of(string path)
    {
        if (path.Length == 0) return FileKind.Missing;
        if (OperatingSystem.IsWindows()) return OfOnWindows(path);
        var mode = UnixMode(path);
        if (mode is not { } m) return Managed(path);
        if (m < 0) return FileKind.Missing;
        return (m & 0xF000) switch
        {
            0x8000 => FileKind.RegularFile,
            0x4000 => FileKind.Folder,
            0x1000 => FileKind.Fifo,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    /// <summary>"a fifo", "a device" … for a message that names what was found instead of a file.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "nothing",
        FileKind.RegularFile => "a regular file",
        FileKind.Folder => "a folder",
        FileKind.Fifo => "a fifo (named pipe)",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "not a file the game can tell",
    };

    /// <summary>
    /// Refuses, as bad input that names the option, a fifo, a device or a socket given where a
    /// file is wanted, before anything opens it. A missing file and a folder are left to the
    /// caller, which says each in its own words.
    /// </summary>
    public static void RequireRegularFile(string option, string path)
    {
        var kind = Of(path);
        if (IsSpecial(kind)) throw new UsageException($"{option} {Quote.Path(path)}: is {Describe(kind)}, not a regular file");
    }

    /// <summary>Neither a regular file nor a folder: the game never opens one.</summary>
    public static bool IsSpecial(FileKind kind) => kind is FileKind.Fifo or FileKind.Device or FileKind.Socket;

    private static FileKind Managed(string path) =>
        Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.Unknown : FileKind.Missing;

    private static readonly string[] WindowsDevices = ["CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$"];

    private static FileKind OfOnWindows(string path)
    {
        // \\.\ and \\?\GLOBALROOT name devices and pipes; CON, NUL, COM1 … are devices in every folder.
        if (path.StartsWith(@"\\.\", StringComparison.Ordinal) || path.StartsWith(@"\\?\GLOBALROOT", StringComparison.OrdinalIgnoreCase)) return FileKind.Device;
        var name = Path.GetFileNameWithoutExtension(path.TrimEnd(' ', '.')).TrimEnd(' ');
        if (WindowsDevices.Contains(name, StringComparer.OrdinalIgnoreCase)
            || name.Length == 4 && (name.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || name.StartsWith("LPT", StringComparison.OrdinalIgnoreCase)) && char.IsAsciiDigit(name[3]))
            return FileKind.Device;
        return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.RegularFile : FileKind.Missing;
    }

    /// <summary>The file's type and permission bits as stat gives them, -1 when nothing is there,
    /// or null when they cannot be had.</summary>
    private static int? UnixMode(string path)
    {
        if (path.Contains('\0')) return null;
        var name = new byte[Encoding.UTF8.GetMaxByteCount(path.Length) + 1];
        Encoding.UTF8.GetBytes(path, name);
        try
        {
            if (OperatingSystem.IsLinux())
            {
                var buf = new byte[256];
                if (Native.Statx(AtCurrentFolder, name, 0, StatxType, buf) == 0) return BitConverter.ToUInt16(buf, 28);
                return Marshal.GetLastPInvokeError() is NoSuchFile or NotAFolder ? -1 : null;
            }
            if (OperatingSystem.IsMacOS())
            {
                // struct stat with 64-bit inodes: st_dev (4 bytes), then st_mode
                var buf = new byte[512];
                var ok = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? Native.Stat64(name, buf) : Native.Stat(name, buf);
                if (ok == 0) return BitConverter.ToUInt16(buf, 4);
                return Marshal.GetLastPInvokeError() is NoSuchFile or NotAFolder ? -1 : null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;
    private const int NoSuchFile = 2;
    private const int NotAFolder = 20;

    private static class Native
    {
        [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
        public static extern int Statx(int dirfd, byte[] path, int flags, uint mask, byte[] statx);

        [DllImport("libSystem.dylib", EntryPoint = "stat", SetLastError = true)]
        public static extern int Stat(byte[] path, byte[] stat);

        [DllImport("libSystem.dylib", EntryPoint = "stat$INODE64", SetLastError = true)]
        public static extern int Stat64(byte[] path, byte[] stat);
    }
}
