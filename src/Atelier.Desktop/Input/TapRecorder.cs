using System.Globalization;
using Atelier.Engine.Adverts;
using Atelier.Engine.Scene;

namespace Atelier.Desktop.Input;

/// <summary>
/// Writes the taps of a game played in the window as a script that replays it headless: a
/// <c>tap NAME</c> line for each tap that reached a control, and <c>wait SECONDS</c> lines for
/// the game time between them. A replayed tap takes one frame, so a wait covers the frames
/// between two taps less that one; waits are rounded down so that the replay's rounding up
/// lands on the same frame.
/// </summary>
public sealed class TapRecorder : IDisposable
{
    private readonly StreamWriter writer;
    private readonly string path;
    private long replayFrame;
    private bool broken;

    public TapRecorder(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        this.path = path;
        writer = new StreamWriter(path, append: false) { AutoFlush = true };
        Write("# taps recorded in the window; replay with: atelier --headless --script " + Path.GetFileName(path));
    }

    /// <summary>
    /// A tap as the game delivered it, named by what it reached then: a control's tap, or the
    /// advert panel closed by its close control (the kind of panel it was is the caller's to say,
    /// from before the frame closed it). Taps that reached no control are not recorded.
    /// </summary>
    public void Record(DeliveredTap tap, OverlayKind? advert, int frameRate)
    {
        if (tap.Hit is not { IsControl: true } hit) return;
        if (tap.ClosedAdvert)
        {
            if (advert == OverlayKind.RewardedVideo) RewardedClosedEarly(tap.Frame, frameRate);
            else AdvertClosed(tap.Frame, frameRate);
        }
        else if (hit.Control is { } control) Tap(tap.Frame, control.ScriptName, frameRate);
    }

    /// <summary>A tap delivered on that game frame (counted from 1) that reached a control.</summary>
    public void Tap(long frame, string name, int frameRate) => Line(frame, frameRate, $"tap {name}");

    /// <summary>An interstitial closed by its close control: the replay lets it end at once.</summary>
    public void AdvertClosed(long frame, int frameRate) => Line(frame, frameRate, "advert finish");

    /// <summary>A rewarded video closed before its end: the replay closes it the same way, without its reward.</summary>
    public void RewardedClosedEarly(long frame, int frameRate) => Line(frame, frameRate, "advert close");

    public void Comment(string text) => Write("# " + text);

    /// <summary>A line of the recording; once the disk refuses one, the recording stops, said once, and the game goes on.</summary>
    private void Write(string line)
    {
        if (broken) return;
        try { writer.WriteLine(line); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = true;
            WriteProblems.Report("recording", $"the recording {path} cannot be written ({e.Message}); it stops here and the game goes on");
        }
    }

    private void Line(long frame, int frameRate, string line)
    {
        // Frames the replay has to run before this tap's own frame.
        var gap = Math.Max(0, frame - replayFrame - 1);
        // a pause longer than a script's longest wait is written as several waits
        for (var left = gap; left > 0;)
        {
            var part = Math.Min(left, (long)(Atelier.Automation.Script.MaxWaitSeconds * frameRate));
            Write($"wait {WaitFor(part, frameRate)}");
            left -= part;
        }
        Write(line);
        replayFrame += gap + 1;
        if (line == "advert finish") replayFrame -= 1; // advert finish takes no frame of its own
    }

    /// <summary>Seconds that a replay at the frame rate turns back into exactly that many frames.</summary>
    public static string WaitFor(long frames, int frameRate)
    {
        var seconds = Math.Floor(frames * 10000.0 / frameRate) / 10000.0;
        return seconds.ToString("0.####", CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        try { writer.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
