using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Atelier.Engine.Files;
using Microsoft.Win32.SafeHandles;

namespace Atelier.Engine.Store;

// How the progress file is read at start: looked at before it is opened, read whole, every byte
// of it understood or the file kept aside under a new name.
public sealed partial class FileProgressStore
{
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
}
