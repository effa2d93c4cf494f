using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;

namespace Atelier.Desktop;

/// <summary>
/// On Windows the game is a windowed program: started from Explorer it opens no console. Started
/// from a console (cmd, PowerShell) it writes there all the same: it attaches to the console it
/// was started from, so --version, --help and every message read as anywhere else. With no
/// console and no redirection, what would go to standard error goes to atelier.log in the
/// progress folder instead, so a player who asks what went wrong has something to send.
/// </summary>
[SupportedOSPlatform("windows")]
public static partial class WindowsConsole
{
    private const int StdOutput = -11, StdError = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);

    /// <summary>Before anything writes to the console: the streams the game's output will use.</summary>
    public static void Connect(Func<string> logFolder)
    {
        var output = Usable(GetStdHandle(StdOutput));
        var error = Usable(GetStdHandle(StdError));
        if (output && error) return; // both redirected, or a console program's own console
        if (AttachConsole(AttachParentProcess))
        {
            // The standard handles that were not redirected become the parent's console.
            if (!output) Reopen(StdOutput);
            if (!error) Reopen(StdError);
            output = Usable(GetStdHandle(StdOutput));
            error = Usable(GetStdHandle(StdError));
        }
        if (!error)
        {
            var log = new LogWriter(logFolder);
            Console.SetError(TextWriter.Synchronized(log));
            WriteProblems.Output = Console.Error;
        }
    }

    private static void Reopen(int which)
    {
        var handle = CreateFileW("CONOUT$", 0xC0000000 /* read | write */, 3 /* share read | write */, 0, 3 /* open existing */, 0, 0);
        if (Usable(handle)) SetStdHandle(which, handle);
    }

    private static bool Usable(nint handle) => handle != 0 && handle != -1;

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint disposition, uint flags, nint template);
}

/// <summary>
/// Standard error in a file: made on the first line written (a run with nothing to say leaves
/// no file), appended to, and started afresh once it has grown past its cap. A log that cannot
/// be written is given up silently: there is nowhere left to say so.
/// </summary>
public sealed class LogWriter(Func<string> folder, long cap = LogWriter.Cap) : TextWriter
{
    public const string FileName = "atelier.log";

    /// <summary>A log longer than this is started afresh at the next start that writes to it.</summary>
    public const long Cap = 1 << 20;

    private StreamWriter? file;
    private bool failed;

    public override Encoding Encoding => Encoding.UTF8;

    public string? Path { get; private set; }

    public override void Write(char value) => Write(value.ToString());

    public override void Write(string? value)
    {
        if (string.IsNullOrEmpty(value) || Open() is not { } f) return;
        try { f.Write(value); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(); }
    }

    public override void WriteLine(string? value) => Write(value + NewLine);

    private StreamWriter? Open()
    {
        if (file != null || failed) return file;
        try
        {
            var dir = folder();
            Directory.CreateDirectory(dir);
            Path = System.IO.Path.Combine(dir, FileName);
            var fresh = File.Exists(Path) && new FileInfo(Path).Length > cap;
            var stream = new FileStream(Path, fresh ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            file.WriteLine($"--- atelier {Atelier.Launch.GameVersion.Text}, {DateTime.Now:yyyy-MM-dd HH:mm:ss}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail();
        }
        return file;
    }

    private void Fail()
    {
        failed = true;
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) file?.Dispose();
        base.Dispose(disposing);
    }
}
