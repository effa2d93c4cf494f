using System.Diagnostics;
using System.Globalization;

namespace Atelier.Desktop.Diagnostics;

/// <summary>
/// With ATELIER_TRACE=1 the window reports on standard error the steps of its start (Main
/// entered, the game read, the window open, the title's pictures on the card, the window shown,
/// the first frame presented, and how many full collections came before it), when the room's first frame is, and when the tap that led there was taken, each
/// in milliseconds since the process started (the process, not Main: the runtime's own start-up
/// counts too). A launcher that knows when it started the process to the millisecond says so in
/// ATELIER_LAUNCHED_AT (milliseconds since 1970, UTC); otherwise the system's start time of the
/// process is taken, which Linux keeps in steps of 10 ms.
/// </summary>
public sealed class StartupTrace
{
    private readonly TextWriter? output;
    private readonly DateTime processStart;
    private readonly HashSet<string> said = new();

    public StartupTrace(TextWriter stderr, bool enabled)
    {
        if (!enabled) return;
        output = stderr;
        if (double.TryParse(Environment.GetEnvironmentVariable("ATELIER_LAUNCHED_AT"), NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)
            && Math.Abs((DateTime.UtcNow - DateTime.UnixEpoch.AddMilliseconds(ms)).TotalMinutes) < 10)
            processStart = DateTime.UnixEpoch.AddMilliseconds(ms);
        else
        {
            using var self = Process.GetCurrentProcess();
            processStart = self.StartTime.ToUniversalTime();
        }
    }

    /// <summary>When Main was entered (set by the program first thing).</summary>
    public static DateTime MainEntered { get; set; }

    public static StartupTrace FromEnvironment(TextWriter stderr) =>
        new(stderr, Environment.GetEnvironmentVariable("ATELIER_TRACE") == "1");

    public bool Enabled => output != null;

    public double NowMs => Enabled ? (DateTime.UtcNow - processStart).TotalMilliseconds : 0;

    /// <summary>A moment as milliseconds since the process started.</summary>
    public double MsAt(DateTime utc) => (utc - processStart).TotalMilliseconds;

    /// <summary>Says one event, the first time only.</summary>
    public void Once(string what, double? atMs = null)
    {
        if (output == null || !said.Add(what)) return;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trace {what} {atMs ?? NowMs:F0}"));
        output.Flush();
    }
}
