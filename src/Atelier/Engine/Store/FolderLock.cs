using Atelier.Engine.Files;

namespace Atelier.Engine.Store;

/// <summary>
/// The operating system's lock on the store folder, held while the store is open. It belongs
/// to the process, so a game that crashes or is killed never leaves the folder locked. Where
/// it cannot be taken the game does not start: two games on one folder would each overwrite
/// the other's saves.
/// </summary>
internal sealed class FolderLock : IDisposable
{
    private int fd = -1;
    private FileStream? file;

    public static FolderLock Take(string folder)
    {
        var l = new FolderLock();
        if (NativeFiles.Available)
        {
            // On Linux the folder itself is locked: nothing is created in it, and a folder the
            // game may not write to (its saves will fail and say so) is locked the same way.
            var fd = NativeFiles.Open(folder, NativeFiles.O_RDONLY | NativeFiles.O_DIRECTORY | NativeFiles.O_CLOEXEC);
            if (fd == -NativeFiles.EACCES)
                throw new StoreUnusableException(folder, "the folder may be written but not read by this player, so it cannot be locked against a second game; let the player read it too (chmod u+r)");
            if (fd < 0) throw new StoreUnusableException(folder, $"the folder cannot be opened to lock it against a second game ({NativeFiles.Words(-fd)})");
            var locked = NativeFiles.LockNow(fd);
            if (locked == 0)
            {
                l.fd = fd;
                return l;
            }
            NativeFiles.Close(fd);
            if (locked == NativeFiles.EWOULDBLOCK) throw InUse(folder);
            throw new StoreUnusableException(folder, $"the folder cannot be locked against a second game ({NativeFiles.Words(locked)}); keep the progress on a disk that can lock files, with --store");
        }
        var path = Path.Combine(folder, ".lock");
        try
        {
            l.file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            throw InUse(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnusableException(folder, $"the folder cannot be locked against a second game ({BoundedRead.ShortMessage(e)})");
        }
        return l;
    }

    /// <summary>Forces the folder's names to disk, so that a rename in it lasts; 0, or the error number.</summary>
    public int Sync() => fd >= 0 ? NativeFiles.Fsync(fd) : 0;

    private static StoreUnusableException InUse(string folder) =>
        new(folder, "another game is running on this store folder; close it first, or give this one another --store");

    public void Dispose()
    {
        if (fd >= 0)
        {
            // Let go of the lock before closing: a program this process starts at the same moment
            // holds a copy of every descriptor until it has replaced itself, and a close alone would
            // leave the folder locked by that copy for as long, refusing the next store opened on it.
            NativeFiles.Unlock(fd);
            NativeFiles.Close(fd);
            fd = -1;
        }
        file?.Dispose();
        file = null;
    }
}
