using Atelier.Engine.Timing;

namespace Atelier.Engine.Timing;

/// <summary>What a sequence step yields: wait this long before the next step.</summary>
public readonly record struct Wait(double Seconds)
{
    public static Wait ForSeconds(double seconds) => new(seconds);
}

/// <summary>
/// Runs the controller's sequences on game frames. A sequence keeps its own clock: each wait adds
/// its seconds to the time since the sequence started, and the next step runs on the first frame
/// at which at least that much game time has passed. Counting whole frames keeps runs identical
/// from one machine to the next.
/// </summary>
internal sealed class SequenceRunner
{
    private sealed class Running
    {
        public required string Name;
        public required IEnumerator<Wait> Steps;
        public long StartFrame;
        public double Elapsed;
        public long ResumeFrame;
    }

    private readonly List<Running> running = new();
    private readonly Func<long> frame;
    private readonly Func<int> frameRate;

    public SequenceRunner(Func<long> frame, Func<int> frameRate)
    {
        this.frame = frame;
        this.frameRate = frameRate;
    }

    public int Count => running.Count;
    public IEnumerable<string> Names => running.Select(r => r.Name);

    public void Start(string name, IEnumerable<Wait> steps)
    {
        var r = new Running { Name = name, Steps = steps.GetEnumerator(), StartFrame = frame() };
        // Steps before the first wait run at once, as part of the call that started the sequence.
        if (Advance(r)) running.Add(r);
    }

    /// <summary>Runs every step that is due on the current frame.</summary>
    public void Step()
    {
        var now = frame();
        // A step may start further sequences; they join the list and are looked at next frame.
        var count = running.Count;
        for (var i = 0; i < count && i < running.Count; i++)
        {
            var r = running[i];
            if (r.ResumeFrame > now) continue;
            if (!Advance(r))
            {
                running.RemoveAt(i);
                i--;
                count--;
            }
        }
    }

    public void Clear() => running.Clear();

    private bool Advance(Running r)
    {
        bool more;
        try { more = r.Steps.MoveNext(); }
        catch (Exception e) when (e is not GameFault) { throw new GameFault($"the sequence {r.Name}", e); }
        if (!more) return false;
        r.Elapsed += Math.Max(0, r.Steps.Current.Seconds);
        // Rounded first so that 0.2 s at 15 frames is 3 frames, not 3.0000000000000004.
        var frames = (long)Math.Ceiling(Math.Round(r.Elapsed * frameRate(), 6));
        r.ResumeFrame = Math.Max(r.StartFrame + frames, frame() + (r.Steps.Current.Seconds > 0 ? 1 : 0));
        return true;
    }
}
