using System.Runtime.InteropServices;

namespace Atelier.Engine.Store;

/// <summary>
/// The few calls of the Linux C library the progress store makes itself, because .NET offers no
/// way to make them as the store needs: a folder opened to be locked and flushed, a file created
/// only where no name exists yet and never through a link, a rename that never turns into a copy,
/// a flush to disk whose failure is seen, and the kind of a file looked at without opening it.
/// Every call answers with the platform's error number, never with an exception.
/// </summary>
internal static class NativeFiles
{
    public const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_EXCL = 0x80, O_NONBLOCK = 0x800,
        O_DIRECTORY = 0x10000, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
    public const int LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8;
    public const int EINTR = 4, EACCES = 13, EEXIST = 17, ENOSPC = 28, ENOSYS = 38, ENOENT = 2, ELOOP = 40, EWOULDBLOCK = 11;
    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 1, STATX_INO = 0x100, STATX_SIZE = 0x200;

    /// <summary>Whether the store goes through these calls: on Linux, where the C library has them.</summary>
    public static bool Available { get; } = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try
        {
            // Any path will do: an answer at all shows the calls are there.
            return statx(AT_FDCWD, "/", AT_SYMLINK_NOFOLLOW, STATX_TYPE, new byte[StatxSize]) == 0 || Marshal.GetLastPInvokeError() != ENOSYS;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>Opens a path; the descriptor, or minus the error number.</summary>
    public static int Open(string path, int flags, int mode = 0)
    {
        while (true)
        {
            var fd = open(path, flags, mode);
            if (fd >= 0) return fd;
            var errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) return -errno;
        }
    }

    /// <summary>Writes every byte; 0, or the error number.</summary>
    public static int WriteAll(int fd, byte[] bytes)
    {
        var done = 0;
        while (done < bytes.Length)
        {
            var n = write(fd, ref bytes[done], bytes.Length - done);
            if (n < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == EINTR) continue;
                return errno;
            }
            // A write that takes nothing and reports nothing: the disk has no room for it.
            if (n == 0) return ENOSPC;
            done += (int)n;
        }
        return 0;
    }

    public static int Fsync(int fd) => fsync(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();
    public static int Close(int fd) => close(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();
    public static int Rename(string from, string to) => rename(from, to) == 0 ? 0 : Marshal.GetLastPInvokeError();
    public static int Unlink(string path) => unlink(path) == 0 ? 0 : Marshal.GetLastPInvokeError();

    /// <summary>Takes the process's exclusive lock without waiting; 0, or the error number.</summary>
    public static int LockNow(int fd)
    {
        while (true)
        {
            if (flock(fd, LOCK_EX | LOCK_NB) == 0) return 0;
            var errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) return errno;
        }
    }

    /// <summary>Lets the lock go, for every descriptor that shares it; 0, or the error number.</summary>
    public static int Unlock(int fd)
    {
        while (true)
        {
            if (flock(fd, LOCK_UN) == 0) return 0;
            var errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR) return errno;
        }
    }

    public enum Kind { Missing, File, Folder, Link, Fifo, Device, Socket, Unknown }

    /// <summary>What a path names, the last link not followed; the error number beside it when it could not be looked at.</summary>
    public static (Kind Kind, int Errno) KindOf(string path) => Statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW);

    /// <summary>What an open descriptor refers to.</summary>
    public static (Kind Kind, int Errno) KindOf(int fd) => Statx(fd, "", AT_EMPTY_PATH);

    /// <summary>Which file a path names when followed (device and inode), or null when it cannot be looked at.</summary>
    public static (ulong Device, ulong Inode)? Identity(string path)
    {
        var buf = new byte[StatxSize];
        if (statx(AT_FDCWD, path, 0, STATX_INO, buf) != 0) return null;
        ulong device = ((ulong)BitConverter.ToUInt32(buf, 136) << 32) | BitConverter.ToUInt32(buf, 140);
        return (device, BitConverter.ToUInt64(buf, 32));
    }

    /// <summary>The English words of the platform for an error number.</summary>
    public static string Words(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    public static string Describe(Kind kind) => kind switch
    {
        Kind.Folder => "a folder",
        Kind.Link => "a link",
        Kind.Fifo => "a fifo (a named pipe)",
        Kind.Device => "a device",
        Kind.Socket => "a socket",
        _ => "not a file",
    };

    // struct statx is laid out the same on every Linux architecture: 256 bytes, the mode at 28.
    private const int StatxSize = 256;

    private static (Kind, int) Statx(int dirfd, string path, int flags)
    {
        var buf = new byte[StatxSize];
        if (statx(dirfd, path, flags, STATX_TYPE | STATX_SIZE, buf) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno == ENOENT ? (Kind.Missing, 0) : (Kind.Unknown, errno);
        }
        var type = BitConverter.ToUInt16(buf, 28) & 0xF000;
        return (type switch
        {
            0x8000 => Kind.File,
            0x4000 => Kind.Folder,
            0xA000 => Kind.Link,
            0x1000 => Kind.Fifo,
            0x2000 or 0x6000 => Kind.Device,
            0xC000 => Kind.Socket,
            _ => Kind.Unknown,
        }, 0);
    }

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern nint write(int fd, ref byte buf, nint count);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int flock(int fd, int operation);
    [DllImport("libc", SetLastError = true)] private static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);
    [DllImport("libc", SetLastError = true)] private static extern int unlink([MarshalAs(UnmanagedType.LPUTF8Str)] string path);
    [DllImport("libc", SetLastError = true)] private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [In, Out] byte[] buf);
}
