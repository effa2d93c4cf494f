namespace Atelier.Engine.Sound;

/// <summary>
/// A looping tune as a score: every part of one turn with the sample it starts at, in order. A
/// tune is never held as samples: each play reads it through a <see cref="TuneCursor"/>, which
/// makes it a short block at a time just before it is heard, the turns following each other
/// without a seam (what rings past the end of one turn rings on into the next, and so does the
/// echo). The first turn from silence opens without any tails, as a tune begun from nothing
/// should.
/// </summary>
public sealed class TuneScore
{
    private readonly Part[] parts;
    private readonly long[] starts;

    internal TuneScore(IReadOnlyList<Part> all, double length, double echoDelay, double echoFeedback, bool crossEcho)
    {
        var order = all.Select(p => (Part: p, At: (long)Synth.Samples(p.Start))).OrderBy(x => x.At).ThenBy(x => x.Part.Start).ToArray();
        parts = order.Select(x => x.Part).ToArray();
        starts = order.Select(x => x.At).ToArray();
        LoopFrames = Math.Max(1, Synth.Samples(length));
        EchoDelay = echoDelay > 0 && echoFeedback > 0 ? Math.Max(1, Synth.Samples(echoDelay)) : 0;
        EchoFeedback = (float)echoFeedback;
        CrossEcho = crossEcho;
        Loudest = Synth.Loudest(parts);
        Voices = MostAtOnce();
    }

    /// <summary>One turn of the loop, in samples.</summary>
    public int LoopFrames { get; }

    internal int Count => parts.Length;
    internal Part PartAt(int i) => parts[i];
    internal long StartOf(int i) => starts[i];
    internal int EchoDelay { get; }
    internal float EchoFeedback { get; }
    internal bool CrossEcho { get; }
    internal double Loudest { get; }

    /// <summary>How many parts can sound at once, a block's worth of new ones included, over a turn
    /// and its seam: a cursor has that many players ready, so playing never needs a new one.</summary>
    internal int Voices { get; }

    private int MostAtOnce()
    {
        var events = new List<(long At, int Change)>();
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < parts.Length; i++)
            {
                var n = Synth.Samples(parts[i].Duration);
                var m = n == 0 ? 0 : Synth.AudibleSamples(parts[i], n, Loudest);
                var at = pass * (long)LoopFrames + starts[i];
                // a part is taken on at the start of the block it begins in and let go at the end of the block it ends in
                var from = at / TuneCursor.Block * TuneCursor.Block;
                var to = (at + m + TuneCursor.Block - 1) / TuneCursor.Block * TuneCursor.Block + 1;
                events.Add((from, 1));
                events.Add((to, -1));
            }
        var most = 0;
        var now = 0;
        foreach (var (_, change) in events.OrderBy(e => e.At).ThenBy(e => e.Change))
            most = Math.Max(most, now += change);
        return most;
    }

    /// <summary>A new play of the tune from its very start, at the level <paramref name="scale"/>.</summary>
    public TuneCursor Play(float scale) => new(this, scale);

    /// <summary>One turn as heard once the tune has gone round at least once (its start holding the
    /// last bars' tails), at the level <paramref name="scale"/>: what a file of the loop holds.</summary>
    public StereoSamples SteadyTurn(float scale)
    {
        var cursor = Play(scale);
        var left = new float[LoopFrames];
        var right = new float[LoopFrames];
        cursor.Read(left, right);
        cursor.Read(left, right);
        return new StereoSamples(left, right);
    }

    /// <summary>The first turn from silence, at the level <paramref name="scale"/>.</summary>
    public StereoSamples FirstTurn(float scale)
    {
        var left = new float[LoopFrames];
        var right = new float[LoopFrames];
        Play(scale).Read(left, right);
        return new StereoSamples(left, right);
    }
}

/// <summary>
/// One play of a tune, read in order: each block of <see cref="Block"/> samples is made when the
/// one before it has been read, from the parts that sound in it. It allocates nothing once made,
/// so the mixer's audio thread can read it; making a block takes a few tenths of a millisecond.
/// </summary>
public sealed class TuneCursor
{
    public const int Block = 2048;

    private readonly TuneScore score;
    private readonly float scale;
    private readonly float[] left = new float[Block], right = new float[Block], scratch = new float[Block];
    private readonly float[] echoLeft, echoRight;
    private PartPlayer[] active;
    private readonly Stack<PartPlayer> spare = new();
    private int activeCount, read = Block, echoAt, next;
    private long time = -Block, turnStart;

    internal TuneCursor(TuneScore score, float scale)
    {
        this.score = score;
        this.scale = scale;
        echoLeft = new float[score.EchoDelay];
        echoRight = new float[score.EchoDelay];
        active = new PartPlayer[score.Voices + 8];
        for (var i = 0; i < active.Length; i++) spare.Push(new PartPlayer());
    }

    /// <summary>How many samples have been read.</summary>
    public long Position => time + read;

    /// <summary>Fills both spans with the tune's next samples.</summary>
    public void Read(Span<float> intoLeft, Span<float> intoRight)
    {
        var done = 0;
        while (done < intoLeft.Length)
        {
            if (read == Block) MakeBlock();
            var n = Math.Min(Block - read, intoLeft.Length - done);
            left.AsSpan(read, n).CopyTo(intoLeft.Slice(done, n));
            right.AsSpan(read, n).CopyTo(intoRight.Slice(done, n));
            read += n;
            done += n;
        }
    }

    private void MakeBlock()
    {
        time += Block;
        read = 0;
        Array.Clear(left);
        Array.Clear(right);
        var end = time + Block;
        // take on every part that begins in this block, going on into the next turn as needed
        while (true)
        {
            if (next == score.Count)
            {
                next = 0;
                turnStart += score.LoopFrames;
            }
            var at = turnStart + score.StartOf(next);
            if (at >= end) break;
            var player = spare.Count > 0 ? spare.Pop() : new PartPlayer();
            player.Begin(score.PartAt(next), score.Loudest);
            player.StartsAt = at;
            if (activeCount == active.Length) Array.Resize(ref active, 2 * active.Length);
            active[activeCount++] = player;
            next++;
        }
        for (var i = 0; i < activeCount;)
        {
            var p = active[i];
            var offset = (int)Math.Max(0, p.StartsAt - time);
            var count = Math.Min(p.Remaining, Block - offset);
            if (count > 0)
            {
                var buf = scratch.AsSpan(0, count);
                p.Render(buf);
                Synth.AddScaled(left.AsSpan(offset, count), buf, p.GainLeft);
                Synth.AddScaled(right.AsSpan(offset, count), buf, p.GainRight);
            }
            if (p.Remaining == 0)
            {
                spare.Push(p);
                active[i] = active[--activeCount];
                active[activeCount] = null!;
            }
            else i++;
        }
        if (score.EchoDelay > 0) Echo();
        if (scale != 1)
        {
            Synth.Multiply(left, scale);
            Synth.Multiply(right, scale);
        }
    }

    /// <summary>The feedback echo, carried on from block to block (and from turn to turn) in a ring
    /// of the last outputs.</summary>
    private void Echo()
    {
        var d = score.EchoDelay;
        var fb = score.EchoFeedback;
        var e = echoAt;
        if (score.CrossEcho)
            for (var i = 0; i < Block; i++)
            {
                var l = left[i] + fb * echoRight[e];
                var r = right[i] + fb * echoLeft[e];
                left[i] = echoLeft[e] = l;
                right[i] = echoRight[e] = r;
                if (++e == d) e = 0;
            }
        else
            for (var i = 0; i < Block; i++)
            {
                var l = left[i] + fb * echoLeft[e];
                var r = right[i] + fb * echoRight[e];
                left[i] = echoLeft[e] = l;
                right[i] = echoRight[e] = r;
                if (++e == d) e = 0;
            }
        echoAt = e;
    }
}
