using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Atelier.Engine.Files;
using Microsoft.Win32.SafeHandles;

namespace Atelier.Engine.Store;

/// <summary>The persistent store of integers under string keys. A key never written reads 0.</summary>
public interface IProgressStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    /// <summary>
    /// Makes every write so far durable, all of them at once. A store that cannot says why, and
    /// has said so once on standard error; it keeps what was written in memory, and the file on
    /// disk keeps its last whole state.
    /// </summary>
    SaveOutcome Flush();
}

/// <summary>What became of a flush: saved, or the reason the player is shown for a save that failed.</summary>
public enum SaveOutcome { Saved, DiskFull, ReadOnly, NotAllowed, FolderUnusable, Failed }

/// <summary>A store that lives as long as the process: for tests and the random-tap run.</summary>
public sealed class MemoryProgressStore : IProgressStore
{
    private readonly Dictionary<string, int> values = new();
    public int Flushes { get; private set; }
    /// <summary>What every flush reports: a test sets it to a failure to play a disk that refuses the save.</summary>
    public SaveOutcome Outcome { get; set; } = SaveOutcome.Saved;
    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;
    public void SetInt(string key, int value) => values[key] = value;
    public SaveOutcome Flush()
    {
        Flushes++;
        return Outcome;
    }
    public IReadOnlyDictionary<string, int> Values => values;
}


/// <summary>
/// The desktop store: one small JSON object in a folder of the user's. Values are kept in memory
/// as they are set; a flush writes the whole state at once: into a new temporary file beside the
/// old one (made where no name was, never through a link, under a name nobody can guess), forced
/// to disk, renamed over the old file, and the folder forced to disk. The file therefore holds one
/// whole state, the old or the new, whatever stops the game or the disk on the way. A flush that
/// fails at any of these steps is a failed save: the temporary is removed, the old file is as it
/// was, and the reason is told once. A file that cannot be fully understood is moved aside under a
/// new name and reported, never overwritten; one that is not a file at all (a fifo, a device, a
/// link) is refused before it is opened. The folder is locked for as long as the store is open, so
/// that two games never write over each other's saves. Opened only to be read, the store looks at
/// the folder and changes nothing in it, nor anywhere else.
/// </summary>
public sealed class FileProgressStore : IProgressStore, IDisposable
{
    public const string FileName = "progress.json";

    /// <summary>Twenty-one small integers fit in a few hundred bytes; a file far larger is not a save of this game.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Room a loaded file must leave under <see cref="MaxFileBytes"/> as the game writes it back:
    /// more than every key of a save takes, so that a file the game accepts can always be saved
    /// again and the game never writes a file its own next start would refuse.
    /// </summary>
    public const int SaveRoom = 4 << 10;

    // The temporaries are ".progress.json.<random>.tmp": hidden, and found again by this pattern.
    private const string TempPrefix = "." + FileName + ".", TempSuffix = ".tmp";

    // Keys as read, in file order; values that were not 32-bit integers are kept as they were
    // written so that a save does not destroy what it does not understand, but read as 0.
    private readonly Dictionary<string, JsonNode?> raw = new();
    private readonly Dictionary<string, int> ints = new();
    private readonly HashSet<string> reported = new();
    private readonly TextWriter warnings;
    private readonly FolderLock? folderLock;
    private readonly bool readOnly;
    private string? failing;

    /// <summary>Opens the store in that folder, creating the folder when it is missing, and locks it.</summary>
    /// <exception cref="StoreUnusableException">The folder cannot be made, read or locked, another game holds it, the progress file is not a file, or a damaged file cannot be moved aside.</exception>
    public FileProgressStore(string folder, TextWriter? warnings = null) : this(folder, warnings, readOnly: false) { }

    /// <summary>
    /// Opens the store only to read it: nothing is made, moved, removed or written, and the folder
    /// is not locked. A damaged file is reported and left as it is; every flush fails.
    /// </summary>
    public static FileProgressStore OpenToRead(string folder, TextWriter? warnings = null) => new(folder, warnings, readOnly: true);

    private FileProgressStore(string folder, TextWriter? warnings, bool readOnly)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        this.warnings = warnings ?? Console.Error;
        this.readOnly = readOnly;
        if (new FileInfo(Folder).LinkTarget is { } target && !Directory.Exists(Folder))
            throw new StoreUnusableException(Folder, $"is a link to {target}, which is not a folder") { NoFolder = true };
        if (File.Exists(Folder)) throw new StoreUnusableException(Folder, "is a file, not a folder") { NoFolder = true };
        if (readOnly)
        {
            if (Directory.Exists(Folder)) Load();
            return;
        }
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnusableException(Folder, $"the folder cannot be made ({Reason(e)})") { NoFolder = true };
        }
        folderLock = FolderLock.Take(Folder);
        try
        {
            RemoveStaleTemporaryFiles();
            Load();
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Where a damaged file was moved, if one was found at start.</summary>
    public string? KeptAside { get; private set; }

    /// <summary>The folder the game keeps its progress in when no --store is given.</summary>
    /// <exception cref="NoUserFolderException">The environment names no folder of the player's.</exception>
    public static string DefaultFolder()
    {
        if (UserFolders.Progress() is { } own) return UserFolders.WithEarlierProgress(own, FileName);
        return Path.Combine(UserFolders.Linux("XDG_DATA_HOME", Path.Combine(".local", "share")), "atelier");
    }

    public int GetInt(string key)
    {
        if (ints.TryGetValue(key, out var v)) return v;
        if (raw.TryGetValue(key, out var node) && reported.Add(key))
            warnings.WriteLine($"atelier: {FilePath}: the value of \"{key}\" ({Describe(node)}) is not a 32-bit integer; it reads as 0");
        return 0;
    }

    public void SetInt(string key, int value)
    {
        ints[key] = value;
        raw[key] = JsonValue.Create(value);
    }

    public SaveOutcome Flush()
    {
        if (readOnly) return Report(new Failure("the store was opened only to be read", 0, SaveOutcome.Failed));
        byte[] bytes;
        try { bytes = Serialize(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            return Report(new Failure($"the progress cannot be written as JSON ({e.Message})", 0, SaveOutcome.Failed));
        }
        if (bytes.Length > MaxFileBytes)
            return Report(new Failure($"the progress would be larger than {MaxFileBytes >> 20} MiB", 0, SaveOutcome.Failed));
        var failure = NativeFiles.Available ? WriteWithTheCLibrary(bytes) : WriteWithDotNet(bytes);
        if (failure == null)
        {
            failing = null;
            return SaveOutcome.Saved;
        }
        return Report(failure);
    }

    /// <summary>Why a flush failed: in what step, with the platform's error number, and whether the new file was already in place.</summary>
    private sealed record Failure(string Step, int Errno, SaveOutcome Outcome, bool InPlace = false)
    {
        public string? LeftBehind { get; init; }
    }

    private SaveOutcome Report(Failure f)
    {
        var reason = f.Errno != 0 ? $"{NativeFiles.Words(f.Errno)}, {f.Step}" : f.Step;
        var line = f.InPlace
            ? $"atelier: could not save to {FilePath} for certain ({reason}): the file holds this save, but the disk has not confirmed it; play goes on"
            : $"atelier: could not save to {FilePath} ({reason}); the file keeps the progress of the last save and play goes on";
        if (f.LeftBehind != null) line += $" (the temporary file {f.LeftBehind} could not be removed)";
        // The same trouble at every save is said once, until a save gets through.
        if (failing != reason) warnings.WriteLine(line);
        failing = reason;
        return f.Outcome;
    }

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

    /// <summary>Lets another game open the folder. The process ending does the same.</summary>
    public void Dispose() => folderLock?.Dispose();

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

    private static string Reason(Exception e) => BoundedRead.ShortMessage(e);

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

    private void Load()
    {
        var kind = KindOfFile();
        switch (kind)
        {
            case NativeFiles.Kind.Missing:
                return;
            case NativeFiles.Kind.Folder:
                KeepAside("is a folder, not a file");
                return;
            case NativeFiles.Kind.File:
                break;
            default:
                throw NotAFile(kind);
        }
        var problem = Read();
        if (problem != null)
        {
            raw.Clear();
            ints.Clear();
            KeepAside(problem);
        }
    }

    /// <summary>What the progress file is, looked at without opening it: a fifo or a device would hold up the game or feed it for ever.</summary>
    private NativeFiles.Kind KindOfFile()
    {
        if (NativeFiles.Available)
        {
            var (kind, errno) = NativeFiles.KindOf(FilePath);
            if (kind == NativeFiles.Kind.Unknown && errno != 0)
                throw new StoreUnusableException(Folder, $"the progress file {FilePath} cannot be looked at ({NativeFiles.Words(errno)})");
            return kind;
        }
        if (new FileInfo(FilePath).LinkTarget != null) return NativeFiles.Kind.Link;
        if (Directory.Exists(FilePath)) return NativeFiles.Kind.Folder;
        return File.Exists(FilePath) ? NativeFiles.Kind.File : NativeFiles.Kind.Missing;
    }

    private StoreUnusableException NotAFile(NativeFiles.Kind kind)
    {
        var what = kind == NativeFiles.Kind.Link && new FileInfo(FilePath).LinkTarget is { } target ? $"a link to {target}" : NativeFiles.Describe(kind);
        return new StoreUnusableException(Folder,
            $"the progress file {FilePath} is {what}, not a file; the game keeps its progress only in a file of its own, which each save replaces whole");
    }

    /// <summary>Reads the file whole; returns what is wrong with it, or null when every byte of it is understood.</summary>
    private string? Read()
    {
        byte[] bytes;
        try
        {
            using var fs = OpenToReadNow();
            bytes = BoundedRead.ReadAtMost(fs, MaxFileBytes);
        }
        catch (BoundedRead.TooLarge) { return $"is larger than {MaxFileBytes / (1 << 20)} MiB"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be read ({Reason(e)})"; }

        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { return "is not UTF-8 text"; }
        try
        {
            var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip };
            using (var doc = JsonDocument.Parse(text, options))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return "does not hold a JSON object";
                if (Unwritable(doc.RootElement) is { } why) return why;
            }
            var obj = JsonNode.Parse(text, documentOptions: options)!.AsObject();
            foreach (var (k, v) in obj)
            {
                raw[k] = v?.DeepClone();
                if (v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number && jv.TryGetValue<int>(out var i))
                    ints[k] = i;
            }
            // What is kept is written back by every save: make sure now that it can be, and
            // that it leaves room for the save's own keys under the limit of the next start.
            var size = Serialize().Length;
            if (size > MaxFileBytes - SaveRoom) return $"is too large to be saved again ({size} bytes as the game writes it; at most {MaxFileBytes - SaveRoom})";
            return null;
        }
        catch (JsonException) { return "is not valid JSON"; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            return "holds a value that could not be written back";
        }
    }

    /// <summary>
    /// Opens the progress file to read it. On Linux the open follows no link and cannot wait on a
    /// fifo swapped in since it was looked at, and what was opened is checked to be a file.
    /// </summary>
    private FileStream OpenToReadNow()
    {
        if (!NativeFiles.Available) return new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var fd = NativeFiles.Open(FilePath, NativeFiles.O_RDONLY | NativeFiles.O_NOFOLLOW | NativeFiles.O_NONBLOCK | NativeFiles.O_CLOEXEC);
        if (fd == -NativeFiles.ELOOP) throw NotAFile(NativeFiles.Kind.Link);
        if (fd < 0) throw new IOException(NativeFiles.Words(-fd), -fd);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var (kind, _) = NativeFiles.KindOf(fd);
        if (kind != NativeFiles.Kind.File)
        {
            handle.Dispose();
            throw NotAFile(kind);
        }
        return new FileStream(handle, FileAccess.Read, bufferSize: 0);
    }

    /// <summary>Why a value could not be written back unchanged: a key twice in one object, or text that is not whole UTF-16.</summary>
    private static string? Unwritable(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var keys = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                {
                    if (!WholeText(() => p.Name, out var name)) return "holds a key that is not whole text (a lone surrogate)";
                    if (!keys.Add(name)) return $"holds the key \"{name}\" twice";
                    if (Unwritable(p.Value) is { } why) return why;
                }
                return null;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    if (Unwritable(item) is { } why) return why;
                return null;
            case JsonValueKind.String:
                return WholeText(e.GetString, out _) ? null : "holds a text value that is not whole text (a lone surrogate)";
            default:
                return null;
        }
    }

    private static bool WholeText(Func<string?> get, out string text)
    {
        try { text = get() ?? ""; }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
        // The reader refuses broken escapes; check the decoded text too.
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    private void KeepAside(string problem)
    {
        if (readOnly)
        {
            warnings.WriteLine($"atelier: the progress file {FilePath} {problem}; it is left as it is and the game goes on with no saved progress");
            return;
        }
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = Path.Combine(Folder, $"{FileName}.damaged-{stamp}");
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = Path.Combine(Folder, $"{FileName}.damaged-{stamp}-{n}");
        try
        {
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside);
            KeptAside = aside;
            warnings.WriteLine($"atelier: the progress file {FilePath} {problem}; it was kept as {aside} and the game starts with no saved progress");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // It cannot be moved: leave it where it is, and refuse to overwrite it later.
            throw new StoreUnusableException(Folder, $"the progress file {FilePath} {problem} and could not be moved aside ({Reason(e)})");
        }
    }

    private static string Describe(JsonNode? node) => node is null ? "null" : node.ToJsonString();

    /// <summary>
    /// The operating system's lock on the store folder, held while the store is open. It belongs
    /// to the process, so a game that crashes or is killed never leaves the folder locked. Where
    /// it cannot be taken the game does not start: two games on one folder would each overwrite
    /// the other's saves.
    /// </summary>
    private sealed class FolderLock : IDisposable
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
                throw new StoreUnusableException(folder, $"the folder cannot be locked against a second game ({Reason(e)})");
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
                NativeFiles.Close(fd);
                fd = -1;
            }
            file?.Dispose();
            file = null;
        }
    }
}

/// <summary>The store cannot be used at all: the game says why in one line and exits 2.</summary>
public sealed class StoreUnusableException(string folder, string reason) : Exception($"{folder}: {reason}")
{
    public string Folder { get; } = folder;
    public string Reason { get; } = reason;
    /// <summary>There is no folder to keep a store in: the path is a file or a broken link, or the folder cannot be made.</summary>
    public bool NoFolder { get; init; }
}
