using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Atelier.Platform;

/// <summary>The persistent store of integers under string keys. A key never written reads 0.</summary>
public interface IProgressStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    /// <summary>
    /// Makes every write so far durable. A store that cannot says why, and has said so once on
    /// standard error; it keeps what was written, and the file on disk keeps its last whole state.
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
/// The desktop store: one small JSON object in a folder of the user's. Every flush writes the
/// whole state to a temporary file beside it, forces it to disk, renames it over the old file and
/// forces the folder, so the file on disk is always one whole state, old or new. A file that
/// cannot be fully understood is moved aside under a new name and reported; it is never
/// overwritten. The folder is locked for as long as the store is open, so that two games never
/// write over each other's saves.
/// </summary>
public sealed class FileProgressStore : IProgressStore, IDisposable
{
    public const string FileName = "progress.json";

    /// <summary>Twenty-one small integers fit in a few hundred bytes; a file far larger is not a save of this game.</summary>
    public const int MaxFileBytes = 1 << 20;

    // Keys as read, in file order; values that were not 32-bit integers are kept as they were
    // written so that a save does not destroy what it does not understand, but read as 0.
    private readonly Dictionary<string, JsonNode?> raw = new();
    private readonly Dictionary<string, int> ints = new();
    private readonly HashSet<string> reported = new();
    private readonly TextWriter warnings;
    private readonly FolderLock folderLock;
    private string? failing;

    /// <summary>Opens the store in that folder, creating the folder when it is missing.</summary>
    /// <exception cref="StoreUnusableException">The folder cannot be made or used, another game holds it, or a damaged file cannot be moved aside.</exception>
    public FileProgressStore(string folder, TextWriter? warnings = null)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        this.warnings = warnings ?? Console.Error;
        try
        {
            if (new FileInfo(Folder).LinkTarget is { } target && !Directory.Exists(Folder))
                throw new StoreUnusableException(Folder, $"is a link to {target}, which is not a folder") { NoFolder = true };
            if (File.Exists(Folder)) throw new StoreUnusableException(Folder, "is a file, not a folder") { NoFolder = true };
            Directory.CreateDirectory(Folder);
        }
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

    public static string DefaultFolder()
    {
        if (UserFolders.Progress() is { } own) return UserFolders.WithEarlierProgress(own, FileName);
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "atelier");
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
        var temp = Path.Combine(Folder, $".{FileName}.{Environment.ProcessId}.tmp");
        var tempMade = false;
        try
        {
            var bytes = Serialize();
            Directory.CreateDirectory(Folder);
            tempMade = true;
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            tempMade = false;
            SyncFolder(Folder);
            failing = null;
            return SaveOutcome.Saved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (tempMade) TryDelete(temp);
            // A save is twenty-one flushes: say it once, not once for each of them.
            var reason = Reason(e);
            if (failing != reason)
                warnings.WriteLine($"atelier: could not save to {FilePath} ({reason}); the file keeps its last saved state and play goes on");
            failing = reason;
            return Classify(e);
        }
    }

    /// <summary>Lets another game open the folder. The process ending does the same.</summary>
    public void Dispose() => folderLock.Dispose();

    /// <summary>The reason a player is shown for a failed write, from the platform's error.</summary>
    public static SaveOutcome Classify(Exception e) => Errno(e) switch
    {
        28 or 122 => SaveOutcome.DiskFull,          // no space left, quota exceeded
        30 => SaveOutcome.ReadOnly,                 // read-only file system
        1 or 13 => SaveOutcome.NotAllowed,          // not permitted, permission denied
        2 or 17 or 20 or 21 or 36 or 40 => SaveOutcome.FolderUnusable, // missing, exists, not a folder, a folder, name too long, link loop
        _ when e is UnauthorizedAccessException => SaveOutcome.NotAllowed,
        _ when e is DirectoryNotFoundException or FileNotFoundException or PathTooLongException => SaveOutcome.FolderUnusable,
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

    private byte[] Serialize()
    {
        var obj = new JsonObject();
        foreach (var (k, v) in raw) obj[k] = v?.DeepClone();
        return Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    private void RemoveStaleTemporaryFiles()
    {
        // The folder is locked: no other game is writing one of these, so each is left by a
        // game that was killed in the middle of a flush.
        IEnumerable<string> temps;
        try { temps = Directory.EnumerateFiles(Folder, $".{FileName}.*.tmp").ToList(); }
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
        if (Directory.Exists(FilePath))
        {
            KeepAside("is a folder, not a file");
            return;
        }
        if (!File.Exists(FilePath)) return;
        var problem = Read();
        if (problem != null)
        {
            raw.Clear();
            ints.Clear();
            KeepAside(problem);
        }
    }

    /// <summary>Reads the file whole; returns what is wrong with it, or null when every byte of it is understood.</summary>
    private string? Read()
    {
        byte[] bytes;
        try
        {
            using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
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
            // What is kept is written back by every save: make sure now that it can be.
            Serialize();
            return null;
        }
        catch (JsonException) { return "is not valid JSON"; }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            return "holds a value that could not be written back";
        }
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
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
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

    private static void SyncFolder(string folder)
    {
        // The rename is only durable once the folder itself is on disk. .NET opens no folders, so
        // ask the C library; where there is none (not Linux) the rename alone has to do.
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var fd = NativeFile.open(folder, NativeFile.O_RDONLY | NativeFile.O_CLOEXEC);
            if (fd < 0) return;
            NativeFile.fsync(fd);
            NativeFile.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// The operating system's lock on the store folder, held while the store is open. It belongs
    /// to the process, so a game that crashes or is killed never leaves the folder locked.
    /// </summary>
    private sealed class FolderLock : IDisposable
    {
        private int fd = -1;
        private FileStream? file;

        public static FolderLock Take(string folder)
        {
            var l = new FolderLock();
            if (OperatingSystem.IsLinux())
            {
                // On Linux the folder itself is locked: nothing is created in it, and a folder the
                // game may not write to (its saves will fail and say so) is locked the same way.
                try
                {
                    l.fd = NativeFile.open(folder, NativeFile.O_RDONLY | NativeFile.O_CLOEXEC);
                    if (l.fd < 0) return l; // unreadable folder: nothing to lock it by
                    if (NativeFile.flock(l.fd, NativeFile.LOCK_EX | NativeFile.LOCK_NB) == 0) return l;
                    var errno = Marshal.GetLastPInvokeError();
                    NativeFile.close(l.fd);
                    l.fd = -1;
                    if (errno == NativeFile.EWOULDBLOCK) throw InUse(folder);
                    return l; // a file system without locks
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            }
            try
            {
                l.file = new FileStream(Path.Combine(folder, ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (File.Exists(Path.Combine(folder, ".lock")))
            {
                throw InUse(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return l;
        }

        private static StoreUnusableException InUse(string folder) =>
            new(folder, "another game is running on this store folder; close it first, or give this one another --store");

        public void Dispose()
        {
            if (fd >= 0)
            {
                NativeFile.close(fd);
                fd = -1;
            }
            file?.Dispose();
            file = null;
        }
    }

    private static class NativeFile
    {
        public const int O_RDONLY = 0, O_CLOEXEC = 0x80000, LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11;
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int flock(int fd, int operation);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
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
