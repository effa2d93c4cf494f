using System.Text;
using Atelier.Engine.Files;

namespace Atelier.Launch;

/// <summary>
/// The files and folders the command line names for the game to write: checked before anything
/// starts, so that a typo is one line and exit 2 instead of a game that fails at its first write.
/// </summary>
public static class OutputFiles
{
    /// <summary>Checks every file and folder the game will write. --settings and --script are checked as they are read.</summary>
    public static void Check(LaunchOptions o)
    {
        if (o.StoreFolder is "") throw new UsageException("--store needs the name of a folder, not an empty one");
        if (o.LogFile != null) CheckWritable("--log", o.LogFile);
        if (o.RecordFile != null) CheckWritable("--record", o.RecordFile);
        if (o.AudioOutFile != null) CheckWritable("--audio-out", o.AudioOutFile);
        if (o.RenderSoundsFolder != null) CheckFolder("--render-sounds", o.RenderSoundsFolder);
    }

    /// <summary>A folder the game will write files into, made when it is missing: the name must be able to become one.</summary>
    public static void CheckFolder(string option, string path)
    {
        if (path.Length == 0) throw new UsageException($"{option} needs the name of a folder, not an empty one");
        if (new FileInfo(path).LinkTarget is { } target && !Directory.Exists(path))
            throw new UsageException($"{option} {path}: is a link to {target}, which is not a folder");
        if (File.Exists(path)) throw new UsageException($"{option} {path}: is a file, not a folder");
        for (var up = Path.GetDirectoryName(Path.GetFullPath(path)); up != null && !Directory.Exists(up); up = Path.GetDirectoryName(up))
            if (File.Exists(up)) throw new UsageException($"{option} {path}: {up} is a file, not a folder");
    }

    /// <summary>A file the game will write: its folder exists, it is not a folder, and it can be opened for writing.</summary>
    public static void CheckWritable(string option, string path)
    {
        if (path.Length == 0) throw new UsageException($"{option} needs the name of a file, not an empty one");
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option} {path}: not a usable file name");
        }
        if (Directory.Exists(full)) throw new UsageException($"{option} {path}: is a folder, not a file");
        FileKinds.RequireRegularFile(option, path);
        var folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder))
            throw new UsageException(File.Exists(folder) ? $"{option} {path}: {folder} is a file, not a folder" : $"{option} {path}: no such folder {folder}");
        var existed = File.Exists(full);
        try
        {
            // Opened without truncating, so that checking a log never empties it.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{option} {path}: cannot be written ({BoundedRead.ShortMessage(e)})");
        }
    }

    /// <summary>The log named by --log, appended to; a write that fails is reported once and the game goes on.</summary>
    public static TextWriter OpenLog(string path, TextWriter stderr)
    {
        try { return new GuardedWriter(new StreamWriter(path, append: true) { AutoFlush = true }, $"--log {path}", stderr); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--log {path}: cannot be written ({BoundedRead.ShortMessage(e)})");
        }
    }
}

/// <summary>
/// A writer that never ends the game: the first write that fails (a full disk, a device that
/// refuses) is reported in one line on standard error, and every later write is dropped.
/// </summary>
public sealed class GuardedWriter(TextWriter inner, string name, TextWriter stderr) : TextWriter
{
    private bool broken;

    public override Encoding Encoding => inner.Encoding;

    /// <summary>True once a write has failed and the writer has stopped.</summary>
    public bool Broken => broken;

    public override void Write(char value) => Guard(() => inner.Write(value));
    public override void Write(string? value) => Guard(() => inner.Write(value));
    public override void Write(char[] buffer, int index, int count) => Guard(() => inner.Write(buffer, index, count));
    public override void WriteLine(string? value) => Guard(() => inner.WriteLine(value));
    public override void Flush() => Guard(inner.Flush);

    protected override void Dispose(bool disposing)
    {
        if (disposing) Guard(inner.Dispose);
        base.Dispose(disposing);
    }

    private void Guard(Action write)
    {
        if (broken) return;
        try { write(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            broken = true;
            stderr.WriteLine($"atelier: {name}: could not write ({BoundedRead.ShortMessage(e)}); nothing more is written there and the game goes on");
            try { inner.Dispose(); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }
}
