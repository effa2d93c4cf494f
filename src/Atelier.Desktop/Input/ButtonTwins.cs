namespace Atelier.Desktop.Input;

/// <summary>
/// One press or release of a mouse button reaches the window twice under XInput2: once as the
/// physical (slave) device's event and once as its master pointer's. Both copies carry the
/// X server's time of the one physical event, so the pair is known by its kind, its source device
/// and that time. The first copy to arrive is the one the game reads, whichever stream it comes
/// in; its twin, when it follows, is dropped.
/// <para>
/// Neither stream alone is whole on a desktop with a window manager. The master's copies are
/// held while the manager holds the pointer for a click-to-focus, and a manager slow to let them
/// go (a busy machine) can keep a release and the next press for itself: a double click a few
/// milliseconds apart then arrives as one click. The slave's copies always arrive, in order, but
/// reading both as they come makes one click two. Pairing them gives every physical event once.
/// </para>
/// <para>
/// A press with Alt or Super held is read from the master's stream alone: window managers take
/// those presses for themselves (Alt and a drag moves the window), and a press the manager keeps
/// never reaches the master's stream, so it does not tap the room behind the moving window.
/// </para>
/// </summary>
public sealed class ButtonTwins
{
    /// <summary>A copy waits this long (X server milliseconds) for its twin before it is forgotten.</summary>
    public const uint TwinWindowMs = 30_000;

    /// <summary>At most this many copies wait for their twins: a stream that lost its copies does not grow the list.</summary>
    public const int MaxWaiting = 256;

    private readonly record struct Copy(bool Press, int Source, uint Time, bool FromMaster);

    private readonly List<Copy> waiting = new();

    /// <summary>
    /// Whether a copy of a button event is to be read (true) or is the twin of one read already
    /// (false). Time is the X server's, in milliseconds, wrapping at 2³²; a modifier window
    /// managers take presses with (Alt, Super) is held.
    /// </summary>
    public bool Read(bool press, int source, uint time, bool fromMaster, bool managersModifier = false)
    {
        Forget(time);
        if (managersModifier) return fromMaster;
        var twin = new Copy(press, source, time, !fromMaster);
        var i = waiting.IndexOf(twin);
        if (i >= 0)
        {
            waiting.RemoveAt(i);
            return false;
        }
        if (waiting.Count == MaxWaiting) waiting.RemoveAt(0);
        waiting.Add(new Copy(press, source, time, fromMaster));
        return true;
    }

    /// <summary>The copies still waiting for a twin.</summary>
    public int Waiting => waiting.Count;

    /// <summary>Forgets every waiting copy (the devices changed).</summary>
    public void Clear() => waiting.Clear();

    private void Forget(uint now) =>
        // Server time wraps: a copy is old when it lies more than the window behind now.
        waiting.RemoveAll(c => unchecked(now - c.Time) is > TwinWindowMs and < uint.MaxValue / 2);
}
