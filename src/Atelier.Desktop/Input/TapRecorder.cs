using System.Globalization;
using Atelier.Platform;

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
    private long replayFrame;

    public TapRecorder(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        writer = new StreamWriter(path, append: false) { AutoFlush = true };
        writer.WriteLine("# taps recorded in the window; replay with: atelier --headless --script " + Path.GetFileName(path));
    }

    /// <summary>A tap delivered on that game frame (counted from 1) that reached a control.</summary>
    public void Tap(long frame, string name, int frameRate) => Line(frame, frameRate, $"tap {name}");

    /// <summary>The advert panel closed by its close control: the replay lets it end at once.</summary>
    public void AdvertClosed(long frame, int frameRate) => Line(frame, frameRate, "advert finish");

    public void Comment(string text) => writer.WriteLine("# " + text);

    private void Line(long frame, int frameRate, string line)
    {
        // Frames the replay has to run before this tap's own frame.
        var gap = Math.Max(0, frame - replayFrame - 1);
        if (gap > 0) writer.WriteLine($"wait {WaitFor(gap, frameRate)}");
        writer.WriteLine(line);
        replayFrame += gap + 1;
        if (line == "advert finish") replayFrame -= 1; // advert finish takes no frame of its own
    }

    /// <summary>Seconds that a replay at the frame rate turns back into exactly that many frames.</summary>
    public static string WaitFor(long frames, int frameRate)
    {
        var seconds = Math.Floor(frames * 10000.0 / frameRate) / 10000.0;
        return seconds.ToString("0.####", CultureInfo.InvariantCulture);
    }

    /// <summary>The name a script taps this element by: its own, unless a tap at its centre would reach another.</summary>
    public static string NameFor(Screen screen, SceneObject hit)
    {
        if (screen.TakesTapAt(hit)) return hit.Name;
        foreach (var handler in hit.Layout.Taps)
        {
            var controls = screen.ControlsOf(handler);
            for (var i = controls.Count - 1; i >= 0; i--)
            {
                if (!controls[i].IsShowing) continue;
                if (screen.TakesTapAt(controls[i]) && controls[i].Layout.Taps.SequenceEqual(hit.Layout.Taps)) return handler;
                break;
            }
        }
        return hit.Name;
    }

    public void Dispose() => writer.Dispose();
}
