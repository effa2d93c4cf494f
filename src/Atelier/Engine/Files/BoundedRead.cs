namespace Atelier.Engine.Files;

/// <summary>
/// Reads what a player hands the game (a script, a settings file, the progress file) with a limit,
/// so that a huge file or an endless device such as /dev/zero is refused instead of filling memory.
/// </summary>
public static class BoundedRead
{
    /// <summary>Scripts and settings: far above any real one.</summary>
    public const int InputFileLimit = 16 << 20;

    public sealed class TooLarge(long limit) : IOException($"larger than {limit >> 20} MB")
    {
        public long Limit { get; } = limit;
    }

    /// <summary>Every byte of the stream, or <see cref="TooLarge"/> as soon as it holds more than the limit.</summary>
    public static byte[] ReadAtMost(Stream stream, int limit)
    {
        if (stream.CanSeek && stream.Length > limit) throw new TooLarge(limit);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > limit) throw new TooLarge(limit);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The text of an input file named by an option. Every way it can fail is bad input, said in
    /// one line that names the option and what the file is for: <c>--settings x: the settings file …</c>.
    /// </summary>
    public static string InputText(string option, string? path, string what, int limit = InputFileLimit)
    {
        if (string.IsNullOrEmpty(path)) throw new UsageException($"{option} needs the name of {what}, not an empty one");
        var shown = Quote.Path(path);
        if (Directory.Exists(path)) throw new UsageException($"{option} {shown}: is a folder, not {what}");
        FileKinds.RequireRegularFile(option, path);
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var bytes = ReadAtMost(fs, limit);
            // bytes that are no UTF-8 read as \xNN, so a message quoting them shows what they were
            return ByteEscapingFallback.Utf8.GetString(bytes).TrimStart('\uFEFF');
        }
        catch (TooLarge) { throw new UsageException($"{option} {shown}: {what} is larger than {limit >> 20} MB"); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { throw new UsageException($"{option} {shown}: no such {Noun(what)}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new UsageException($"{option} {shown}: cannot read {what} ({ShortMessage(e)})");
        }
    }

    /// <summary>"the settings file" → "settings file".</summary>
    private static string Noun(string what) => what.StartsWith("the ", StringComparison.Ordinal) ? what[4..] : what;

    /// <summary>The platform's words for an error, without the path .NET appends to some of them.</summary>
    public static string ShortMessage(Exception e)
    {
        if (e is PathTooLongException) return "the name is too long";
        if (e is DirectoryNotFoundException) return "a folder on the way is missing or is a file";
        var inner = e is UnauthorizedAccessException && e.InnerException is IOException io ? io : e;
        var m = inner.Message;
        var cut = m.IndexOf(" : '", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        return m.TrimEnd('.').Trim();
    }
}
