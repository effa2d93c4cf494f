using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Atelier.Engine.Files;

namespace Atelier.Engine.Store;

// How a save is written: the whole state into a new temporary file, forced to disk, renamed over
// the progress file, the folder forced to disk; and what a failed step tells the player.
public sealed partial class FileProgressStore
{
    // A new GUID comes from the system's secure random source (not a crypto library the game
    // would have to bring): nobody can plant a file under the name before the game makes it.
    private string NewTemporaryName() => Path.Combine(Folder, TempPrefix + Guid.NewGuid().ToString("N") + TempSuffix);

    /// <summary>A flush on Linux: every step is a call of its own, and every call's answer is looked at.</summary>
    private Failure? WriteWithTheCLibrary(byte[] bytes)
    {
        string? temp = null;
        var fd = -1;
        var failure = TryWrite(bytes, ref temp, ref fd);
        if (fd >= 0) NativeFiles.Close(fd);
        // Only a write that failed before its rename leaves a temporary.
        if (temp != null && NativeFiles.Unlink(temp) != 0) failure = failure! with { LeftBehind = temp };
        return failure;
    }

    private Failure? TryWrite(byte[] bytes, ref string? temp, ref int fd)
    {
        // O_EXCL with O_CREAT makes a file where no name was: a planted link, a fifo or another
        // file under the same name is never opened, let alone written through.
        for (var attempt = 0; temp == null; attempt++)
        {
            var path = NewTemporaryName();
            fd = NativeFiles.Open(path, NativeFiles.O_WRONLY | NativeFiles.O_CREAT | NativeFiles.O_EXCL | NativeFiles.O_NOFOLLOW | NativeFiles.O_CLOEXEC, 0b110_110_110);
            if (fd >= 0) temp = path;
            else if (-fd != NativeFiles.EEXIST || attempt >= 8) return Fail("creating a temporary file", -fd);
        }
        if (NativeFiles.WriteAll(fd, bytes) is var written and not 0) return Fail("writing it", written);
        if (NativeFiles.Fsync(fd) is var synced and not 0) return Fail("flushing it to disk", synced);
        var closed = NativeFiles.Close(fd);
        fd = -1;
        if (closed != 0) return Fail("closing it", closed);
        // The rename replaces whatever has the name: only ever a file, or nothing.
        var (kind, errno) = NativeFiles.KindOf(FilePath);
        if (kind is not (NativeFiles.Kind.Missing or NativeFiles.Kind.File))
            return errno != 0 ? Fail("looking at the progress file", errno)
                : new Failure($"the progress file is now {NativeFiles.Describe(kind)}, not a file, and is left as it is", 0, SaveOutcome.FolderUnusable);
        // rename(2) itself: atomic, and it fails rather than copy across file systems.
        if (NativeFiles.Rename(temp, FilePath) is var renamed and not 0) return Fail("putting it in place of the progress file", renamed);
        temp = null;
        // From here the new file is in place: a folder the disk does not confirm leaves it there.
        if (folderLock!.Sync() is var folderSynced and not 0) return Fail("flushing the folder to disk", folderSynced) with { InPlace = true };
        return null;
    }

    private static Failure Fail(string step, int errno) => new(step, errno, Classify(errno));

    /// <summary>A flush where the C library's calls are not to be had: the same steps through .NET.</summary>
    private Failure? WriteWithDotNet(byte[] bytes)
    {
        var temp = NewTemporaryName();
        var step = "creating a temporary file";
        var made = false;
        try
        {
            // CreateNew makes a file where no name was, as on Linux.
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                made = true;
                step = "writing it";
                fs.Write(bytes);
                step = "flushing it to disk";
                fs.Flush(flushToDisk: true);
                step = "closing it";
            }
            if (new FileInfo(FilePath).LinkTarget != null || Directory.Exists(FilePath))
                return new Failure("the progress file is now a link or a folder, not a file, and is left as it is", 0, SaveOutcome.FolderUnusable);
            step = "putting it in place of the progress file";
            File.Move(temp, FilePath, overwrite: true);
            made = false;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Failure($"{step}: {Reason(e)}", 0, Classify(e));
        }
        finally
        {
            if (made) TryDelete(temp);
        }
    }

    /// <summary>The reason a player is shown for a failed write, from the platform's error.</summary>
    public static SaveOutcome Classify(Exception e) => Errno(e) switch
    {
        0 when e is UnauthorizedAccessException => SaveOutcome.NotAllowed,
        0 when e is DirectoryNotFoundException or FileNotFoundException or PathTooLongException => SaveOutcome.FolderUnusable,
        var errno => Classify(errno),
    };

    /// <summary>The reason a player is shown for a failed write, from the platform's error number.</summary>
    public static SaveOutcome Classify(int errno) => errno switch
    {
        27 or 28 or 122 => SaveOutcome.DiskFull,    // file too large, no space left, quota exceeded
        30 => SaveOutcome.ReadOnly,                 // read-only file system
        1 or 13 => SaveOutcome.NotAllowed,          // not permitted, permission denied
        2 or 17 or 20 or 21 or 36 or 40 => SaveOutcome.FolderUnusable, // missing, exists, not a folder, a folder, name too long, link loop
        _ => SaveOutcome.Failed,
    };

    /// <summary>The platform's error number behind an exception, or 0 when it gives none.</summary>
    private static int Errno(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is IOException && x.HResult is > 0 and < 4096) return x.HResult;
        return 0;
    }

    // Text is written as itself, not as \u escapes, so that a value kept for someone else keeps its size.
    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private byte[] Serialize()
    {
        // Compact: what the game writes is never larger than it need be, so it always loads again.
        var obj = new JsonObject();
        foreach (var (k, v) in raw) obj[k] = v?.DeepClone();
        return Encoding.UTF8.GetBytes(obj.ToJsonString(WriteOptions) + "\n");
    }

    private void RemoveStaleTemporaryFiles()
    {
        // The folder is locked: no other game is writing one of these, so each is left by a
        // game that was killed in the middle of a flush. Removing a name never follows a link.
        IEnumerable<string> temps;
        try { temps = Directory.EnumerateFiles(Folder, TempPrefix + "*" + TempSuffix).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var t in temps) TryDelete(t);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
