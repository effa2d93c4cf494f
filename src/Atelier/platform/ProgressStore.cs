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
    /// <summary>Makes every write so far durable.</summary>
    void Flush();
}

/// <summary>A store that lives as long as the process: for tests and the random-tap run.</summary>
public sealed class MemoryProgressStore : IProgressStore
{
    private readonly Dictionary<string, int> values = new();
    public int Flushes { get; private set; }
    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;
    public void SetInt(string key, int value) => values[key] = value;
    public void Flush() => Flushes++;
    public IReadOnlyDictionary<string, int> Values => values;
}

/// <summary>
/// The desktop store: one small JSON object in a folder of the user's. Every flush writes the
/// whole state to a temporary file beside it, forces it to disk, renames it over the old file and
/// forces the folder, so the file on disk is always one whole state, old or new. A file that
/// cannot be read is moved aside under a new name and reported; it is never overwritten.
/// </summary>
public sealed class FileProgressStore : IProgressStore
{
    public const string FileName = "progress.json";

    // Keys as read, in file order; values that were not 32-bit integers are kept as they were
    // written so that a save does not destroy what it does not understand, but read as 0.
    private readonly Dictionary<string, JsonNode?> raw = new();
    private readonly Dictionary<string, int> ints = new();
    private readonly HashSet<string> reported = new();
    private readonly TextWriter warnings;

    public FileProgressStore(string folder, TextWriter? warnings = null)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        this.warnings = warnings ?? Console.Error;
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Where a damaged file was moved, if one was found at start.</summary>
    public string? KeptAside { get; private set; }

    public static string DefaultFolder()
    {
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

    public void Flush()
    {
        Directory.CreateDirectory(Folder);
        var obj = new JsonObject();
        foreach (var (k, v) in raw) obj[k] = v?.DeepClone();
        var bytes = Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        var temp = Path.Combine(Folder, $".{FileName}.{Environment.ProcessId}.tmp");
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, FilePath, overwrite: true);
        SyncFolder(Folder);
    }

    private void Load()
    {
        if (Directory.Exists(FilePath))
        {
            KeepAside("is a folder, not a file");
            return;
        }
        if (!File.Exists(FilePath)) return;
        string? problem;
        try
        {
            var text = File.ReadAllText(FilePath, new UTF8Encoding(false, true));
            var node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            if (node is JsonObject obj)
            {
                foreach (var (k, v) in obj)
                {
                    raw[k] = v?.DeepClone();
                    if (v is JsonValue jv && jv.GetValueKind() == JsonValueKind.Number && jv.TryGetValue<int>(out var i))
                        ints[k] = i;
                }
                return;
            }
            problem = "does not hold a JSON object";
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            problem = e is JsonException ? "is not valid JSON" : e is DecoderFallbackException ? "is not UTF-8 text" : e.Message;
        }
        KeepAside(problem);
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
            throw new StoreUnusableException($"the progress file {FilePath} {problem} and could not be moved aside: {e.Message}");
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
            var fd = NativeFile.open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            NativeFile.fsync(fd);
            NativeFile.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class NativeFile
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}

public sealed class StoreUnusableException(string message) : Exception(message);
