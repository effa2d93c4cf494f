using System.Diagnostics;
using System.Globalization;

namespace Atelier.Desktop.Diagnostics;

/// <summary>
/// With ATELIER_TRACE=1 the window reports on standard error when its first frame is presented,
/// when the room's first frame is, and when the tap that led there was taken, each in
/// milliseconds since the process started (the process, not Main: the runtime's own start-up
/// counts too).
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
        using var self = Process.GetCurrentProcess();
        processStart = self.StartTime.ToUniversalTime();
    }

    public static StartupTrace FromEnvironment(TextWriter stderr) =>
        new(stderr, Environment.GetEnvironmentVariable("ATELIER_TRACE") == "1");

    public bool Enabled => output != null;

    public double NowMs => Enabled ? (DateTime.UtcNow - processStart).TotalMilliseconds : 0;

    /// <summary>Says one event, the first time only.</summary>
    public void Once(string what, double? atMs = null)
    {
        if (output == null || !said.Add(what)) return;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trace {what} {atMs ?? NowMs:F0}"));
        output.Flush();
    }
}
