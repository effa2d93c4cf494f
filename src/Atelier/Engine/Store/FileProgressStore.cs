using System.Text.Json.Nodes;
using Atelier.Engine.Files;

namespace Atelier.Engine.Store;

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
public sealed partial class FileProgressStore : IProgressStore, IDisposable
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

    /// <summary>Lets another game open the folder. The process ending does the same.</summary>
    public void Dispose() => folderLock?.Dispose();

    private static string Reason(Exception e) => BoundedRead.ShortMessage(e);

    private static string Describe(JsonNode? node) => node is null ? "null" : node.ToJsonString();
}
